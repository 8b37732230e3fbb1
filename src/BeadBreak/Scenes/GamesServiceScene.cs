using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Platform;
using BeadBreak.Services;

namespace BeadBreak.Scenes;

/// <summary>
/// A screen for trying the games service until the menus carry its buttons (<c>--scene Games</c>): the leaderboard and
/// achievement buttons, a button that posts a score to the next land's board, one that reports the next achievement
/// (the shop's names, then the score milestones), and the sign-in toggle, with the service's state shown on top.
/// </summary>
public static class GamesServiceScene
{
    public const string Name = "Games";

    private static readonly Rgba Night = Rgba.FromHex("#1B1440");
    private static readonly Rgba Accent = Rgba.FromHex("#FFC53D");
    private static readonly Rgba Ink = Rgba.FromHex("#2E2466");

    private static readonly string[] ShopNames = ["FirstSnake", "PenguasaUlar", "Darkland", "Forestland", "Sandyland", "Volcanoland"];

    public static void Register(GameHost host) => host.Scenes.Register(Name, Build);

    private static void Build(GameHost host)
    {
        new GameObject("Main Camera").AddComponent<Camera>().Background = Night;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;

        var title = Label(root, "Title", "Games service", 84f, new Vector2(0f, 580f));
        title.Color = Accent;
        var state = Label(root, "State", "", 48f, new Vector2(0f, 480f));
        var tryer = canvas.AddComponent<Tryer>();
        tryer.State = state;

        var buttons = canvas.AddComponent<KivPlayServiceButton>();
        Button(root, "Leaderboards", new Vector2(0f, 320f)).AddListener(buttons.LeaderBoardButton);
        Button(root, "Achievements", new Vector2(0f, 150f)).AddListener(buttons.AchievementButton);
        Button(root, "Post a score", new Vector2(0f, -60f)).AddListener(tryer.PostScore);
        Button(root, "Report an achievement", new Vector2(0f, -230f)).AddListener(tryer.ReportNext);
        Button(root, "Sign in or out", new Vector2(0f, -440f)).AddListener(tryer.ToggleSignIn);
    }

    private static UiText Label(Transform parent, string name, string text, float size, Vector2 at)
    {
        var label = new GameObject(name, parent).AddComponent<UiText>();
        label.Size = new Vector2(1000f, size * 1.6f);
        label.Transform.LocalPosition = new Vector3(at, 0f);
        label.Text = text;
        label.FontSize = size;
        return label;
    }

    private static UiButton Button(Transform parent, string caption, Vector2 at)
    {
        var obj = new GameObject(caption, parent);
        obj.Transform.LocalPosition = new Vector3(at, 0f);
        var image = obj.AddComponent<UiImage>();
        image.Size = new Vector2(780f, 140f);
        image.CornerRadius = 70f;
        image.Color = Accent;
        var label = new GameObject(caption + " label", obj.Transform).AddComponent<UiText>();
        label.Stretch = true;
        label.Size = new Vector2(-60f, 0f);
        label.Text = caption;
        label.FontSize = 54f;
        label.Color = Ink;
        label.Outline = 0f;
        return obj.AddComponent<UiButton>();
    }

    /// <summary>The buttons' work, and the line that says whether the player is signed in.</summary>
    private sealed class Tryer : Component
    {
        public UiText State = null!;
        private int posts, reports;
        private bool? shownSignedIn;
        private bool wantSignedIn = true;

        private static KivPlayGameService? Games => KivPlayGameService.Instance;

        protected override void OnFrame()
        {
            bool signedIn = Games?.Service.IsSignedIn ?? false;
            if (shownSignedIn == signedIn) return;
            shownSignedIn = signedIn;
            State.Text = signedIn ? "Signed in" : "Signed out";
        }

        public void PostScore()
        {
            var land = Lands.All[posts % Lands.Count];
            // A spread of scores, so the boards fill in a varied order.
            int score = 40 + (posts * 7919) % 1500;
            posts++;
            Games?.PostLeaderboard(land.SceneName, score);
        }

        public void ReportNext()
        {
            var games = Games;
            if (games is null) return;
            // The shop's six names, then the twelve score milestones (listed after them among the identifiers).
            int n = reports++ % GameServiceIds.AchievementCount;
            if (n < ShopNames.Length) games.PostLockedSingleAchievement(ShopNames[n]);
            else games.PostingRawDataAchievement(GameServiceIds.For(Host)[GameServiceIds.Defaults[GameServiceIds.LeaderboardCount + n].Key], 100);
        }

        public void ToggleSignIn()
        {
            wantSignedIn = !(Games?.Service.IsSignedIn ?? !wantSignedIn);
            Games?.SignInOut(wantSignedIn);
        }
    }
}
