using System.Text;

namespace Quorvane.Engine.UI;

/// <summary>
/// A single-line text box. A tap focuses it (when interactable); while focused, text typed on the
/// keyboard is appended (backspace deletes), filtered by <see cref="contentType"/> and cut at
/// <see cref="characterLimit"/>; a character the UI font cannot draw is refused and reported through
/// <see cref="onCharacterRefused"/>. Enter, or a tap anywhere else, ends the edit and raises
/// <see cref="onEndEdit"/> with the text. The text shows whole while it fits; a longer one shows its end
/// while edited (so the caret stays in view) and ends in "…" otherwise.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~.@";

    string _text = "";

    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    /// <summary>Raised with a typed character that the field refused because the UI font cannot draw it.</summary>
    public UIEvent<string> onCharacterRefused = new();
    /// <summary>Shows the text (asterisks for passwords).</summary>
    public Text textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic placeholder;
    public ContentType contentType = ContentType.Standard;
    public char asteriskChar = '*';
    public bool readOnly;

    int _characterLimit;

    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) text = _text[.._characterLimit];
        }
    }

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>The text as shown: masked for passwords and pins.</summary>
    public string displayText =>
        contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, _text.Length) : _text;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable) ActivateInputField();
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (isFocused || !isActiveAndEnabled) return;
        EventSystem.For(gameObject.Engine).Focus(this);
        isFocused = true;
        Show();
    }

    /// <summary>Takes the keyboard away, ending the edit.</summary>
    public void DeactivateInputField() => DeactivateInputField(endEdit: true);

    /// <summary>Takes the keyboard away; without <paramref name="endEdit"/> the edit only pauses (no <see cref="onEndEdit"/>), to go on after a message, say.</summary>
    public void DeactivateInputField(bool endEdit)
    {
        if (!isFocused) return;
        isFocused = false;
        EventSystem.For(gameObject.Engine).Unfocus(this);
        Show();
        if (endEdit) onEndEdit.Invoke(_text);
    }

    /// <summary>Applies the frame's typed characters ('\b' deletes; '\n' or '\r' ends the edit).</summary>
    public void ProcessTyping(string typed, bool submit)
    {
        if (!isFocused) return;
        if (!readOnly && !string.IsNullOrEmpty(typed))
        {
            var sb = new StringBuilder(_text);
            var refused = new StringBuilder();
            for (int i = 0; i < typed.Length; i++)
            {
                char ch = typed[i];
                if (ch is '\n' or '\r') { submit = true; break; }
                if (ch == '\b')
                {
                    // A whole character goes, both halves of a pair included.
                    if (sb.Length > 0) sb.Length -= sb.Length > 1 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
                    continue;
                }
                if (char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                {
                    // Outside the Basic Multilingual Plane (emoji and the like): the font has none of these.
                    refused.Append(ch).Append(typed[++i]);
                    continue;
                }
                if (char.IsSurrogate(ch)) continue; // half a pair
                if (!char.IsControl(ch) && !UiFont.CanDraw(new Rune(ch)))
                {
                    refused.Append(ch);
                    continue;
                }
                if (_characterLimit > 0 && sb.Length >= _characterLimit) continue;
                char accepted = Validate(sb.ToString(), ch);
                if (accepted != '\0') sb.Append(accepted);
            }
            SetText(sb.ToString(), notify: true, filter: false);
            if (refused.Length > 0) onCharacterRefused.Invoke(refused.ToString());
        }
        if (submit) DeactivateInputField();
    }

    /// <summary>The character as added to <paramref name="current"/>, or '\0' when refused.</summary>
    public char Validate(string current, char ch)
    {
        if (char.IsControl(ch)) return '\0';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && current.Length == 0) ? ch : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch) || (ch == '-' && current.Length == 0)) return ch;
                return ch == '.' && !current.Contains('.') ? ch : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Name:
                if (char.IsLetter(ch))
                    return current.Length == 0 || current[^1] == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ') return current.Length > 0 && current[^1] != ' ' ? ch : '\0';
                return (ch == '\'' || ch == '-') && current.Length > 0 ? ch : '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (EmailSpecials.IndexOf(ch) < 0) return '\0';
                if (ch == '@' && current.Contains('@')) return '\0';
                if (ch == '.' && current.Length > 0 && current[^1] == '.') return '\0';
                return ch;
            default:
                return ch;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void CloneFrom(Component source)
    {
        isFocused = false;
    }

    void SetText(string value, bool notify, bool filter = true)
    {
        value ??= "";
        if (filter)
        {
            // Text set by code obeys the same rules as typed text.
            var sb = new StringBuilder();
            foreach (char ch in value)
            {
                if (_characterLimit > 0 && sb.Length >= _characterLimit) break;
                char accepted = Validate(sb.ToString(), ch);
                if (accepted != '\0') sb.Append(accepted);
            }
            value = sb.ToString();
        }
        if (value == _text) return;
        _text = value;
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    void Show()
    {
        if (textComponent != null)
        {
            textComponent.supportRichText = false;
            textComponent.overflow = isFocused ? TextOverflow.KeepEnd : TextOverflow.Ellipsis;
            textComponent.text = displayText;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }
}
