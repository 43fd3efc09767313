using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// Shows the address of a page that no browser could open, so that the trainee can copy it, or
/// type it in elsewhere; it stays until <see cref="Close"/>. Whether the opener failed at once or
/// later (a desktop without a browser), the app services hand the address over on the frame thread.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    public SceneObject? panel;
    public TextLabel? addressText;

    /// <summary>Says whether <see cref="Copy"/> put the address on the clipboard.</summary>
    public TextLabel? copyText;
    public string copiedText = "已复制，可以粘贴到浏览器的地址栏";
    public string notCopiedText = "这台电脑不能复制，请照着输入";

    protected override void SceneStart() => panel?.SetActive(false);

    protected override void FrameStep()
    {
        if (!Engine.Services.TakeLinkFailure(out var address, out _)) return;
        if (addressText != null) addressText.Text = address.AbsoluteUri;
        if (copyText != null) copyText.Text = "";
        panel?.SetActive(true);
    }

    /// <summary>Puts the address shown on the system's clipboard.</summary>
    public void Copy()
    {
        if (addressText == null || addressText.Text.Length == 0) return;
        bool copied = Engine.Services.Device.CopyText(addressText.Text);
        if (copyText != null) copyText.Text = copied ? copiedText : notCopiedText;
    }

    public void Close() => panel?.SetActive(false);
}
