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
    public bool useHandler;
    public Action handleOkeyButton;
    public Action handleCancelButton;

    protected override void Awake()
    {
        dialogPanelManager = this;
        canvas ??= gameObject.GetComponent<Canvas>();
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

    public void showDialog(string message)
    {
        messageText.text = message;
        canvas.enabled = true;
        useHandler = false;
        cancelButton.gameObject.SetActive(false);
    }

    public void showDialog(string message, Action handleOkeyButton)
    {
        messageText.text = message;
        canvas.enabled = true;
        useHandler = true;
        this.handleOkeyButton = handleOkeyButton;
        cancelButton.gameObject.SetActive(false);
    }

    public void showDialog(string message, string okeyButtonText, string cancelButtonText, Action handleOkeyButton, Action handleCancelButton)
    {
        messageText.text = message;
        this.okeyButtonText.text = okeyButtonText;
        this.cancelButtonText.text = cancelButtonText;
        canvas.enabled = true;
        useHandler = true;
        this.handleOkeyButton = handleOkeyButton;
        this.handleCancelButton = handleCancelButton;
        cancelButton.gameObject.SetActive(true);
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
}
