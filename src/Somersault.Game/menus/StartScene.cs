using System.Numerics;
using Somersault.Ads;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Menus;

/// <summary>Builds the start scene (build index 0): backdrop, title, play button, and the objects that outlive scenes.</summary>
public static class StartScene
{
    public const string StateObjectName = "GameState";
    public const string AdsObjectName = "AdManager";

    public static void Build(IEngine engine, MenuConfig config)
    {
        // The two objects that live for the whole game run come first, so they exist before the router
        // leaves the scene. A second visit must not make them again: a new state object would reset the mode.
        if (engine.FindComponent<SessionKeeper>() is null)
            engine.CreateObject(StateObjectName).AddComponent<SessionKeeper>();
        if (!GameSession.Of(engine).HasLiveAdvert)
        {
            IGameObject ads = engine.CreateObject(AdsObjectName);
            // The manager reads its unit only when it requests an advert, so setting it after creation is in time.
            ads.AddComponent<AdManager>().Configure(config.InterstitialUnitId);
        }

        IGameObject canvas = MenuUi.Fill(engine, "StartCanvas", null);
        canvas.Parts.AddImage(MenuUi.Backdrop);
        MenuUi.Label(engine, "Title", canvas, "Somersault", 110f, UiRect.Center, new Vector2(1000f, 160f), new Vector2(0f, -140f), MenuUi.Accent);
        MenuUi.Label(engine, "Tagline", canvas, "Wind up, jump, flip, stick the landing", 34f, UiRect.Center,
            new Vector2(1000f, 60f), new Vector2(0f, -40f));

        IGameObject router = engine.CreateObject("Router", canvas);
        // The play button is bound before the router runs: routing happens as the router is created.
        StartMenuRouter? menu = null;
        MenuUi.Button(engine, "PlayButton", canvas, "Play", () => menu?.PlayButtonClicked(), UiRect.Center,
            new Vector2(320f, 110f), new Vector2(0f, 110f), fontSize: 48f, role: ButtonRole.Submit);
        menu = router.AddComponent<StartMenuRouter>();
    }
}
