/*
 * Builds the scenes shown before play: the start scene, the language menu and the loading screen,
 * each from code when its builder method is called. The three share a plain backdrop camera,
 * Background and Title helpers, and the widgets come from MenuKit. LanguagePanel serves both the
 * start scene and the language menu, which differ in what they attach to the returned
 * LanguageChooser: a start component told to wait, or a callback that loads the main menu. Sizes
 * and positions are fixed numbers that depend on one another, so a change to one widget may need
 * its neighbours moved.
 */
using System.Numerics;
using Curbside.Game.Economy;
using Curbside.Game.Menus;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Content.Scenes.Menus;

/// <summary>The start scene, the loading screen and the language menu.</summary>
public static class StartScenes
{
    /// <summary>
    /// Shared by the cameras made in Camera and in LoadingScreen, so the clear colour stays the
    /// same from one scene to the next.
    /// </summary>
    public static readonly Color Backdrop = new(0.05f, 0.07f, 0.1f);

    [SceneBuilder(SceneNames.Start, order: 1)]
    public static void Start(Scene scene)
    {
        Camera("Start Camera");
        var o = new SceneObject("Game start");
        o.AddComponent<SavesCheck>();
        o.AddComponent<SetLanguageForFirstStart>();
        o.AddComponent<EconomicPriceData>();
        o.AddComponent<EconomicManager>();
        o.AddComponent<LevelManager_LoadLevelFromFunction>();
        var start = o.AddComponent<LM_StartGame>();
        start.LoadLevel = SceneNames.MainMenu;
        SoundAndQuality.ApplyStored();

        var canvas = MenuKit.Canvas("Start Canvas");
        Background(canvas.Transform);
        Title(canvas.Transform, new Vector2(0f, -10f));
        // Just when no language has been chosen is the start told to wait and the chooser given a
        // reference to it. With a stored choice neither the panel nor the navigator is built, and
        // Wait keeps its default.
        if (!LanguageChoice.Chosen)
        {
            start.Wait = true;
            var chooser = LanguagePanel(canvas.Transform);
            chooser.Start = start;
            var nav = o.AddComponent<MenuNavigator>();
            nav.BuildFrame(MenuKit.Primary);
        }
    }

    [SceneBuilder(SceneNames.LanguageMenu, order: 3)]
    public static void LanguageMenu(Scene scene)
    {
        Camera("Language Camera");
        var canvas = MenuKit.Canvas("Language Canvas");
        Background(canvas.Transform);
        var flow = canvas.AddComponent<LevelManager_LoadLevelFromFunction>();
        var chooser = LanguagePanel(canvas.Transform);
        // The chooser and the Back button share one way out, the main menu, so a choice and a
        // cancel end in the same scene.
        chooser.AfterChoice = flow._1_LoadMainMenu;
        MenuKit.Button(canvas.Transform, "Back", MenuKit.T("BACK"), new Vector2(0f, 1f), new Vector2(240f, 84f), new Vector2(40f, -40f), flow._1_LoadMainMenu, pivot: new Vector2(0f, 1f));
        var nav = canvas.AddComponent<MenuNavigator>();
        nav.Back = flow._1_LoadMainMenu;
        nav.BuildFrame(MenuKit.Primary);
    }

    /// <summary>Twelve language buttons, each in its own script, under a question in every language's
    /// neighbourhood (English until a language is chosen).</summary>
    public static LanguageChooser LanguagePanel(Transform parent)
    {
        var panel = MenuKit.Box(parent, "Language panel", new Vector2(0.5f, 0.5f), new Vector2(1160f, 560f), new Vector2(0f, 110f), MenuKit.Panel, 32f);
        panel.AddComponent<FocusScope>();
        var chooser = panel.AddComponent<LanguageChooser>();
        MenuKit.Label(panel.Transform, "Question", MenuKit.T("CHOOSE_LANGUAGE"), 44f, new Vector2(0.5f, 0f), new Vector2(1000f, 70f), new Vector2(0f, 24f), bold: true, pivot: new Vector2(0.5f, 0f));
        // Names sets the number of buttons, and NativeNames is read at the same index, so it needs
        // at least as many entries in the same order.
        for (int i = 0; i < LanguageChoice.Names.Length; i++)
        {
            // Languages are numbered from 1 while the arrays start at 0. The copy is also needed
            // by the click handler: a lambda that captured i would see its final value, the array
            // length, whichever button was pressed.
            int n = i + 1;
            // Four to a row: index 5 gives column 1, row 1 and so the offset (325, 250). Twelve
            // buttons fill three rows ending at 480 in a panel 560 high; a thirteenth would start
            // a row that ends at 610, outside it.
            int col = i % 4, row = i / 4;
            var b = MenuKit.Button(panel.Transform, "Language " + LanguageChoice.Names[i], LanguageChoice.NativeNames[i], new Vector2(0f, 0f),
                new Vector2(250f, 100f), new Vector2(55f + col * 270f, 120f + row * 130f), () => chooser.Choose(n), MenuKit.Secondary, 38f, pivot: Vector2.Zero);
            // Button gave the caption the bold font of the current language; each name needs the
            // font of its own language instead.
            b.GetComponentInChildren<Text>(true)!.Font = LanguageChoice.FontFor(n, bold: true);
            chooser.Buttons.Add(b);
        }
        return chooser;
    }

    [SceneBuilder("LoadingScreen", order: 2)]
    public static void LoadingScreen(Scene scene)
    {
        // Camera, canvas and the two components hang on this one root, so they can be kept or
        // removed together.
        var root = new SceneObject("Loading screen");
        var cam = new SceneObject("Loading Camera", true, root.Transform);
        var c = cam.AddComponent<Camera>();
        c.ClearMode = CameraClearMode.SolidColor;
        c.ClearColor = Backdrop;
        // A low depth and an empty culling mask leave this camera with nothing but the backdrop to
        // draw. It also has no MainCamera tag, unlike the one made by Camera, so a lookup by that
        // tag won't find it.
        c.Depth = -100f;
        c.CullingMask = LayerMask.Nothing;
        var canvas = MenuKit.Canvas("Loading Canvas", 900, root.Transform);
        Background(canvas.Transform);
        Title(canvas.Transform, new Vector2(0f, -60f));
        var logo = MenuKit.Gauge(canvas.Transform, "Logo", new Vector2(0.5f, 0.5f), new Vector2(600f, 10f), new Vector2(0f, -290f), MenuKit.Primary);
        var load = root.AddComponent<LoadScene>();
        // LoadScene is handed the gauge's fill Image, the part whose FillAmount can show progress.
        load.Logo = logo;
        var text = root.AddComponent<Loading_Text>();
        text.Loading_text = MenuKit.Label(canvas.Transform, "Loading_text", MenuKit.T("Loading"), 40f, new Vector2(0f, 1f), new Vector2(600f, 60f), new Vector2(60f, -270f),
            TextAlign.MiddleLeft, MenuKit.Dim, pivot: new Vector2(0f, 1f));
        text.Hint_text = MenuKit.Label(canvas.Transform, "Hint_text", "", 36f, new Vector2(0.5f, 1f), new Vector2(1400f, 130f), new Vector2(0f, -420f),
            TextAlign.MiddleCenter, Color.White, pivot: new Vector2(0.5f, 1f));
        // Label doesn't turn wrapping on. The hint starts empty and gets its text later, so it is
        // prepared here for lines longer than its 1400 units.
        text.Hint_text.Wrap = true;
    }

    public static SceneObject Camera(string name)
    {
        var cam = new SceneObject(name) { Tag = Tags.MainCamera };
        var c = cam.AddComponent<Camera>();
        c.ClearMode = CameraClearMode.SolidColor;
        c.ClearColor = Backdrop;
        c.CullingMask = LayerMask.Nothing;
        return cam;
    }

    public static void Background(Transform canvas)
    {
        var o = new SceneObject("Background", true, canvas) { Layer = Layers.UI };
        o.AddComponent<RectTransform>().Stretch();
        var img = o.AddComponent<Image>();
        img.Sprite = SpriteFactory.Gradient(new Color(0.1f, 0.14f, 0.22f), new Color(0.03f, 0.04f, 0.06f));
        img.RaycastTarget = false;
    }

    public static void Title(Transform canvas, Vector2 offset)
    {
        // The offset is taken from a point 320 above the centre: (0, -10) on the start scene puts
        // the title 330 above the middle, and (0, -60) on the loading screen puts it at 380, just
        // over the gauge at 290.
        var t = MenuKit.Label(canvas, "Title", "CURBSIDE", 120f, new Vector2(0.5f, 0.5f), new Vector2(1200f, 150f), offset - new Vector2(0f, 320f), bold: true, color: MenuKit.Primary);
        // Replaces the language font chosen by Label, so the title has the same lettering in every
        // language.
        t.Font = Font.DefaultBold;
        t.Shadow = true;
    }
}
