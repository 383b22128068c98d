/*
 * Assembles the driving HUD in one call to Build, which returns the created controls in a Parts
 * object. Helpers make the pedals, pads and panels, and Build then connects them: ControlChanger
 * receives the scheme panels and the pressure component receives the pedal and arrow images, so
 * both come after the objects they refer to. Two marker components follow state held elsewhere on
 * each frame, the wheel's angle and Data.TouchSteerGS. Positions count from a screen corner with y
 * growing downwards, so (0, 1) is bottom left and (1, 1) bottom right.
 */
using System.Numerics;
using Curbside.Game.Cameras;
using Curbside.Game.Controls;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Content.Vehicles;

/// <summary>
/// The on-screen driving controls of the gameplay scene: the three pedals (always shown), the panels of the
/// three steering schemes with the switch between them, pressure touch, and buttons for the camera view and
/// the steering scheme. The keyboard and a gamepad drive the car at the same time through the hardware axes.
/// </summary>
public static class DrivingControlsHud
{
    private static readonly Color PadColor = new(1f, 1f, 1f, 0.28f);
    private static readonly Color PressedColor = new(0.45f, 0.8f, 1f, 0.75f);

    /// <summary>
    /// The fields start as null! and Build fills each of them before it returns, so a Parts that
    /// comes from Build can be used without null checks.
    /// </summary>
    public sealed class Parts
    {
        public Canvas Canvas = null!;
        public MoveUpUI Throttle = null!;
        public MoveDownUI Brake = null!;
        public HandBrakeUI Handbrake = null!;
        public SteerLeftUI Left = null!;
        public SteerRightUI Right = null!;
        public SteeringWheelControl Wheel = null!;
        public ControlChanger Changer = null!;
        public _dTouchControll Pressure = null!;
        public SceneObject ButtonPanel = null!, WheelPanel = null!, TiltPanel = null!;
    }

    /// <summary>
    /// Besides creating objects, a call replaces the global Data.SupportsTouchPressure and stores
    /// scheme 1 when no steering scheme is saved; a saved choice is left alone.
    /// PlayerCarSetup.Install remembers the earlier pressure function and puts it back on dispose.
    /// </summary>
    public static Parts Build()
    {
        // The mouse stands in for a pressure-sensitive finger on the desktop: its pressure ramps up while held.
        Data.SupportsTouchPressure = () => true;

        var p = new Parts { Canvas = UiFactory.Canvas("Driving Controls", sortOrder: 10) };
        var root = p.Canvas.Transform;

        // The pedals line up leftwards from the bottom right corner: the throttle covers x -220 to
        // -50, the brake -440 to -250 and the handbrake -620 to -470. That keeps 30 between
        // neighbours, so widening one means moving those to its left.
        p.Throttle = Pedal<MoveUpUI>(root, "Throttle", new Vector2(-50f, -50f), new Vector2(170f, 250f), ControlTexts.GetText("Gas"));
        p.Brake = Pedal<MoveDownUI>(root, "Brake", new Vector2(-250f, -50f), new Vector2(190f, 190f), ControlTexts.GetText("Brake"));
        p.Handbrake = Pedal<HandBrakeUI>(root, "Handbrake", new Vector2(-470f, -50f), new Vector2(150f, 150f), "P");

        // Scheme 1: arrow buttons.
        p.ButtonPanel = SchemePanel(root, "Arrow Buttons", new Vector2(560f, 300f));
        // Pad adds a margin of 50, so this pad covers x 50 to 280 and the right one 330 to 560,
        // which is the panel's full width.
        var left = Pad(p.ButtonPanel.Transform, "Steer Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(230f, 230f));
        p.Left = left.Object.AddComponent<SteerLeftUI>();
        Bind(p.Left, left);
        Arrow(left.Transform, IconKind.Back);
        var right = Pad(p.ButtonPanel.Transform, "Steer Right", new Vector2(280f, 0f), new Vector2(0f, 1f), new Vector2(230f, 230f));
        p.Right = right.Object.AddComponent<SteerRightUI>();
        Bind(p.Right, right);
        Arrow(right.Transform, IconKind.Forward);

        // Scheme 2: the steering wheel.
        p.WheelPanel = SchemePanel(root, "Steering Wheel", new Vector2(480f, 480f));
        var wheelRect = UiFactory.Rect(p.WheelPanel.Transform, "Wheel");
        wheelRect.Place(new Vector2(0f, 1f), new Vector2(420f, 420f), new Vector2(0f, 0f), new Vector2(0f, 1f));
        var wheelImage = wheelRect.Object.AddComponent<Image>();
        wheelImage.Sprite = SpriteFactory.Ring(0.16f);
        wheelImage.Color = Color.White;
        wheelRect.Object.AddComponent<CanvasGroup>();
        wheelRect.Object.AddComponent<EventTrigger>();
        var hub = UiFactory.Rect(wheelRect.Transform, "Hub");
        hub.Place(new Vector2(0.5f, 0.5f), new Vector2(140f, 140f));
        var hubImage = hub.Object.AddComponent<Image>();
        hubImage.Sprite = SpriteFactory.Circle();
        hubImage.Color = new Color(1f, 1f, 1f, 0.35f);
        // Hub and knob lie over the ring, so both are taken out of hit testing and a press on them
        // still reaches the wheel image.
        hubImage.RaycastTarget = false;
        var knob = UiFactory.Rect(wheelRect.Transform, "Knob");
        knob.Place(new Vector2(0.5f, 0.5f), new Vector2(56f, 56f));
        var knobImage = knob.Object.AddComponent<Image>();
        knobImage.Sprite = SpriteFactory.Circle();
        knobImage.Color = UiFactory.AccentColor;
        knobImage.RaycastTarget = false;
        p.Wheel = p.WheelPanel.AddComponent<SteeringWheelControl>();
        p.Wheel.steeringWheel = wheelImage;
        var marker = p.WheelPanel.AddComponent<WheelMarker>();
        marker.Wheel = p.Wheel;
        marker.Knob = knob;
        // The wheel's radius is 210 and the knob's is 28, so 182 puts the knob's outer edge
        // exactly on the wheel's: 182 + 28 = 210.
        marker.Radius = 182f;

        // Scheme 3: tilt, with a bar showing how far the device leans.
        p.TiltPanel = SchemePanel(root, "Tilt", new Vector2(520f, 160f));
        p.TiltPanel.AddComponent<SteerAccelerationMobileCarControl>();
        var track = UiFactory.Panel(p.TiltPanel.Transform, "Tilt Track", new Color(1f, 1f, 1f, 0.2f), 20f);
        track.RaycastTarget = false;
        track.Rect!.Place(new Vector2(0f, 1f), new Vector2(480f, 40f), new Vector2(0f, -40f), new Vector2(0f, 1f));
        var dot = UiFactory.Rect(track.Transform, "Tilt Dot");
        dot.Place(new Vector2(0.5f, 0.5f), new Vector2(52f, 52f));
        var dotImage = dot.Object.AddComponent<Image>();
        dotImage.Sprite = SpriteFactory.Circle();
        dotImage.Color = UiFactory.AccentColor;
        dotImage.RaycastTarget = false;
        p.TiltPanel.AddComponent<TiltMarker>().Dot = dot;

        var changerObject = new SceneObject("Control Changer", true, root);
        p.Changer = changerObject.AddComponent<ControlChanger>();
        p.Changer.ButtonControl = p.ButtonPanel;
        p.Changer.SteeringWheelControl = p.WheelPanel;
        p.Changer.AccControl = p.TiltPanel;
        // Both slides use ControlChanger's own constant, so the panel and the switch agree on
        // where closed is. The arrow panel gets no slide here.
        p.Changer.AnSteeringWheelControl = UiFactory.AnimateOpen(p.WheelPanel, false, new Vector2(0f, ControlChanger.ClosedPosition));
        p.Changer.AnAccControl = UiFactory.AnimateOpen(p.TiltPanel, false, new Vector2(0f, ControlChanger.ClosedPosition));

        var pressureObject = new SceneObject("Pressure Touch", true, root);
        p.Pressure = pressureObject.AddComponent<_dTouchControll>();
        // These are the very Image objects the pedals and arrows hold, so moving or resizing a
        // pedal needs no second change here.
        p.Pressure.TouchUpImag = p.Throttle.image;
        p.Pressure.TouchDownImag = p.Brake.image;
        p.Pressure.TouchLeftImag = left;
        p.Pressure.TouchRighitImag = right;
        p.Pressure.TouchHandBrakeImag = p.Handbrake.image;

        // Under the minimap: the camera view and the steering scheme.
        var camButton = UiFactory.Button(root, ControlTexts.GetText("Camera"), null, 30);
        // Both buttons hang 376 below the top right corner. This one covers x -188 to -24 and the
        // next -364 to -200, which leaves 12 between them.
        camButton.Rect().Place(new Vector2(1f, 0f), new Vector2(164f, 70f), new Vector2(-24f, 376f), new Vector2(1f, 0f));
        var cam = camButton.Object.AddComponent<CameraSwitch>();
        camButton.OnClick.AddListener(cam._CameraSwitch);
        var schemeButton = UiFactory.Button(root, ControlTexts.GetText("Controls"), null, 30);
        schemeButton.Rect().Place(new Vector2(1f, 0f), new Vector2(164f, 70f), new Vector2(-200f, 376f), new Vector2(1f, 0f));
        var scheme = schemeButton.Object.AddComponent<ControlTypeSwitch>();
        schemeButton.OnClick.AddListener(scheme.NextControlType);

        p.Canvas.Object.AddComponent<CanvasGroup>();
        p.Canvas.Object.AddComponent<Curbside.Game.UI.TouchControlsAutoHide>();

        // A fresh player starts with the arrows rather than with no steering panel at all.
        if (!Prefs.HasKey(SaveKeys.ControlType)) Prefs.SetInt(SaveKeys.ControlType, 1);
        return p;
    }

    private static RectTransform Rect(this Button b) => b.GetComponent<RectTransform>()!;

    /// <summary>
    /// The scheme panels all take the same spot at the bottom left, so they overlap whenever two of
    /// them are open.
    /// </summary>
    private static SceneObject SchemePanel(Transform root, string name, Vector2 size)
    {
        var rt = UiFactory.Rect(root, name);
        // Open at its place; the slide moves a closing panel to the closed position the switch waits for.
        rt.Place(new Vector2(0f, 1f), size, Vector2.Zero, new Vector2(0f, 1f));
        var inner = rt.Object;
        inner.AddComponent<CanvasGroup>();
        return inner;
    }

    /// <summary>
    /// The margin added to offset goes 50 right and 50 up, which suits an anchor at the bottom
    /// left. Offset and anchor are both Vector2, so swapping them still compiles.
    /// </summary>
    private static Image Pad(Transform parent, string name, Vector2 offset, Vector2 anchor, Vector2 size)
    {
        var img = UiFactory.Panel(parent, name, PadColor, 36f);
        img.Rect!.Place(anchor, size, offset + new Vector2(50f, -50f), anchor);
        img.Object.AddComponent<EventTrigger>();
        return img;
    }

    private static void Arrow(Transform parent, IconKind kind)
    {
        var icon = UiFactory.Icon(parent, kind, 120f);
        icon.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(120f, 120f));
    }

    /// <summary>
    /// AddComponent creates the pedal before its fields are set, so the pedal's code can count on
    /// image, colorimage and _EventTrigger only after this method has filled them.
    /// </summary>
    private static T Pedal<T>(Transform root, string name, Vector2 offset, Vector2 size, string label) where T : PedalButton, new()
    {
        var img = UiFactory.Panel(root, name, PadColor, 36f);
        img.Rect!.Place(new Vector2(1f, 1f), size, offset, new Vector2(1f, 1f));
        var trigger = img.Object.AddComponent<EventTrigger>();
        var text = UiFactory.Label(img.Transform, label, 34f, TextAlign.MiddleCenter);
        text.Rect!.Stretch();
        var pedal = img.Object.AddComponent<T>();
        pedal.image = img;
        pedal.colorimage = PressedColor;
        pedal._EventTrigger = trigger;
        return pedal;
    }

    /// <summary>
    /// Needs an image made by Pad, because it looks up the EventTrigger that Pad put there.
    /// </summary>
    private static void Bind(SteerArrowButton arrow, Image image)
    {
        arrow.image = image;
        arrow.colorimage = PressedColor;
        arrow._EventTrigger = image.GetComponent<EventTrigger>();
    }
}

/// <summary>Shows the wheel's turn with a knob on its rim (the drawn ring itself looks the same at any angle).</summary>
public sealed class WheelMarker : Component, Curbside.Game.IHudStage
{
    public SteeringWheelControl? Wheel;
    public RectTransform? Knob;
    public float Radius = 180f;

    protected override void OnFrame()
    {
        if (Wheel == null || Knob == null) return;
        // At 0 degrees the knob sits at (0, -Radius), the top; at 90 it is at (Radius, 0), the
        // right, and at -90 on the left. Sine and cosine repeat, so more than one full turn needs
        // no wrapping.
        float a = Wheel.wheelAngle * MathF.PI / 180f;
        // Screen y grows downwards: the knob starts at the top and turns clockwise with the wheel.
        Knob.AnchoredPosition = new Vector2(MathF.Sin(a) * Radius, -MathF.Cos(a) * Radius);
    }
}

/// <summary>Moves the tilt panel's dot with the steering that tilt gives.</summary>
public sealed class TiltMarker : Component, Curbside.Game.IHudStage
{
    public RectTransform? Dot;
    /// <summary>
    /// The track is 480 wide and the dot 52, so at full travel the dot's edge is at 210 + 26 = 236,
    /// just inside the track's end at 240.
    /// </summary>
    public float Travel = 210f;

    /// <summary>
    /// Steering outside -1 to 1 is cut off so that the dot stays on its track: 0.5 puts it 105
    /// right of the centre, and 3 leaves it at 210.
    /// </summary>
    protected override void OnFrame()
    {
        if (Dot == null) return;
        Dot.AnchoredPosition = new Vector2(Math.Clamp(Data.TouchSteerGS, -1f, 1f) * Travel, 0f);
    }
}
