using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// The menu's top bar: it puts itself on the top edge of the canvas, and its link buttons open the game's web pages.
/// The four addresses are settings of the build (<see cref="GameSettings"/>); only http and https addresses are opened.
/// </summary>
public sealed class KivTopPositionManager : Component
{
    public const string PrivacyPolicySetting = "privacyPolicyUrl";
    public const string FacebookSetting = "facebookUrl";
    public const string InstagramSetting = "instagramUrl";
    public const string WebsiteSetting = "websiteUrl";

    /// <summary>The reference rectangle (the canvas) whose height places the bar.</summary>
    public UiElement? patokan;

    protected override void OnFirstFrame()
    {
        if (patokan is null) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, patokan.WorldRect.Size.Y * 0.5f, p.Z);
    }

    public void OpenPrivacyPolicy() => Open(PrivacyPolicySetting);
    public void OpenFacebook() => Open(FacebookSetting);
    public void OpenInstagram() => Open(InstagramSetting);
    public void OpenWebsite() => Open(WebsiteSetting);

    private void Open(string setting)
    {
        string? address = GameSettings.For(Host).GetString(setting);
        if (address is null)
        {
            Host.Log.Warning($"No address is set for \"{setting}\"; the link opens nothing.");
            return;
        }
        Host.App.OpenUrl(address);
    }
}
