using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Utils;

namespace Quorvane;

/// <summary>The scene's modal message panel with an OK and an optional cancel button.</summary>
public class DialogPanelManager : Component
{
    static readonly EngineLocal<DialogPanelManager> current = new EngineLocal<DialogPanelManager>();

    /// <summary>The dialog panel of the current scene.</summary>
    public static DialogPanelManager dialogPanelManager
    {
        get => current.Value;
        private set => current.Value = value;
    }

    public Text messageText;
    public Button okeyButton;
    public Button cancelButton;
    public Text okeyButtonText;
    public Text cancelButtonText;
    public Canvas canvas;
    /// <summary>A read-only field under the message for an address the player may need to copy; hidden otherwise.</summary>
    public InputField addressField;
    public bool useHandler;
    public Action handleOkeyButton;
    public Action handleCancelButton;
    // Where OK sits beside Cancel; alone it is centred.
    Vector2 okeyPairedPosition;

    protected override void Awake()
    {
        dialogPanelManager = this;
        canvas ??= gameObject.GetComponent<Canvas>();
        if (okeyButton != null) okeyPairedPosition = RectTransform.Of(okeyButton.gameObject).anchoredPosition;
    }

    protected override void Start()
    {
        if (okeyButton != null) okeyButton.onClick += handleOkeyButtonClick;
        if (cancelButton != null) cancelButton.onClick += handleCancelButtonClick;
    }

    protected override void OnDestroy()
    {
        if (dialogPanelManager == this) dialogPanelManager = null;
    }

    public static void show(string message) => dialogPanelManager.showDialog(message);

    public static void show(string message, Action handleOkeyButton) => dialogPanelManager.showDialog(message, handleOkeyButton);

    public bool isShown() => canvas != null && canvas.enabled;

    public const string LINK_FAILED_MESSAGE = "No browser could be opened.  Copy the address below into one:";

    /// <summary>Opens the link in the system browser; when that fails, shows the address in the dialog to copy.</summary>
    public static void openURL(string url)
    {
        if (Application.OpenURL(url)) return;
        Debug.Log("[ZRK] DialogPanelManager.openURL cannot open " + url);
        dialogPanelManager?.showAddress(LINK_FAILED_MESSAGE, url);
    }

    /// <summary>A message with an address in a selectable read-only field (Ctrl+C copies a focused field).</summary>
    public void showAddress(string message, string address)
    {
        showDialog(message);
        showAddressField(address);
    }

    /// <summary>A question with an address or login id to keep, and two buttons.</summary>
    public void showAddress(string message, string address, string okeyButtonText, string cancelButtonText, Action handleOkeyButton, Action handleCancelButton)
    {
        showDialog(message, okeyButtonText, cancelButtonText, handleOkeyButton, handleCancelButton);
        showAddressField(address);
    }

    void showAddressField(string address)
    {
        if (addressField == null) return;
        addressField.readOnly = true;
        addressField.SetTextWithoutNotify(address ?? "");
        addressField.gameObject.SetActive(true);
    }

    void hideAddress() => addressField?.gameObject.SetActive(false);

    public void showDialog(string message)
    {
        messageText.text = message;
        hideAddress();
        canvas.enabled = true;
        useHandler = false;
        showCancel(false);
    }

    public void showDialog(string message, Action handleOkeyButton)
    {
        messageText.text = message;
        hideAddress();
        canvas.enabled = true;
        useHandler = true;
        this.handleOkeyButton = handleOkeyButton;
        showCancel(false);
    }

    public void showDialog(string message, string okeyButtonText, string cancelButtonText, Action handleOkeyButton, Action handleCancelButton)
    {
        messageText.text = message;
        hideAddress();
        this.okeyButtonText.text = okeyButtonText;
        this.cancelButtonText.text = cancelButtonText;
        canvas.enabled = true;
        useHandler = true;
        this.handleOkeyButton = handleOkeyButton;
        this.handleCancelButton = handleCancelButton;
        showCancel(true);
    }

    void showCancel(bool shown)
    {
        cancelButton.gameObject.SetActive(shown);
        var ok = RectTransform.Of(okeyButton.gameObject);
        ok.anchoredPosition = shown ? okeyPairedPosition : new Vector2(0, okeyPairedPosition.Y);
    }

    public void handleOkeyButtonClick()
    {
        canvas.enabled = false;
        if (useHandler) handleOkeyButton?.Invoke();
    }

    public void handleCancelButtonClick()
    {
        canvas.enabled = false;
        if (useHandler) handleCancelButton?.Invoke();
    }

    /// <summary>The back key backs out: a question takes its cancel answer, a message its OK.</summary>
    public void handleBackButtonClick()
    {
        if (!isShown()) return;
        if (cancelButton != null && cancelButton.gameObject.ActiveSelf) handleCancelButtonClick();
        else handleOkeyButtonClick();
    }
}
