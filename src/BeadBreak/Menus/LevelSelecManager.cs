using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// The lands of the main menu, indexed by level id: their best scores, which one is playable (the habitat of the
/// equipped skin; the others show a lock sign) and the window that tells what unlocks a locked one.
/// </summary>
public sealed class LevelSelecManager : Component
{
    public const float HintFadeTime = 0.25f;
    public const float WindowParkedY = 1800f;

    public LevelSelectComponent[] levelSelectComponent = Array.Empty<LevelSelectComponent>();
    public UiElement? reqWindowUI;
    public UiImage? reqScreenBG;
    public UiImage? reqImg1;
    public UiImage? reqImg2;
    public LevelReqInfo[] lvlRequirementInfo = Array.Empty<LevelReqInfo>();

    public static LevelSelecManager? Instance => Singleton.Get<LevelSelecManager>();

    protected override void OnCreate() => Singleton.Replace(this);

    protected override void OnDestroyed() => Singleton.Release(this);

    protected override void OnFirstFrame()
    {
        var services = IMenuServices.Of(Host);
        foreach (var land in levelSelectComponent)
        {
            if (land.rankTxt is null || land.levelButton is null) continue;
            land.rankTxt.SetNumber(services?.GetBestScore(land.levelButton.GameObject.Name) ?? 0);
        }
        GameObject.BroadcastMessage(nameof(KivLoadLevelMenuButton.SetupLvlSelectComponent), this);
    }

    /// <summary>Makes land <paramref name="levelId"/> the only playable one; an id outside the list leaves them all locked.</summary>
    public void SetHabitations(int levelId)
    {
        var tween = IMenuServices.Of(Host)?.Tween;
        foreach (var land in levelSelectComponent) SetPlayable(land, false, tween);
        if ((uint)levelId < (uint)levelSelectComponent.Length) SetPlayable(levelSelectComponent[levelId], true, tween);
    }

    public void OpenLevelReqInfo(int lvlId)
    {
        if ((uint)lvlId < (uint)lvlRequirementInfo.Length)
        {
            var info = lvlRequirementInfo[lvlId];
            if (reqImg1 is not null) reqImg1.Sprite = info.reqSpr1;
            if (reqImg2 is not null) reqImg2.Sprite = info.reqSpr2;
        }
        if (reqWindowUI is not null && reqScreenBG is not null) IMenuServices.Of(Host)?.Tween?.DoShowWindow(reqWindowUI, reqScreenBG, 0f, 0.8f, 0.15f);
    }

    public void CloseLevelInfoReq()
    {
        if (reqWindowUI is not null && reqScreenBG is not null) IMenuServices.Of(Host)?.Tween?.DoHideWindow(reqWindowUI, reqScreenBG, WindowParkedY, 0.15f);
    }

    private static void SetPlayable(LevelSelectComponent land, bool playable, KivTween? tween)
    {
        land.loadButton?.SetLvlActiveMainMenu(playable);
        land.lockSign?.SetActive(!playable);
        if (land.clickInfoBtn is null) return;
        // A fade started later on the same text wins, so the playable land's hint ends at 1.
        if (tween is not null) tween.FadingText(land.clickInfoBtn, playable ? 1f : 0f, HintFadeTime);
        else land.clickInfoBtn.Color = land.clickInfoBtn.Color.WithAlpha(playable ? 1f : 0f);
    }
}
