using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// Shows the address of a page that no browser could open, so that the trainee can type it in
/// elsewhere; it stays until <see cref="Close"/>. Whether the opener failed at once or later (a
/// desktop without a browser), the app services hand the address over on the frame thread.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    public SceneObject? panel;
    public TextLabel? addressText;

    protected override void SceneStart() => panel?.SetActive(false);

    protected override void FrameStep()
    {
        if (!Engine.Services.TakeLinkFailure(out var address, out _)) return;
        if (addressText != null) addressText.Text = address.AbsoluteUri;
        panel?.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);
}
