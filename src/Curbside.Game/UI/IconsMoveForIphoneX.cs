using System.Globalization;
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>Moves a HUD element clear of the screen's curved corners and notch on screens at least twice as wide
/// as tall; on other screens it removes itself. The insets stand in for the anchor objects of each side.</summary>
public sealed class IconsMoveForIphoneX : Component
{
    public bool UsePosition = true;
    /// <summary>Horizontal offset (canvas units) the element takes with the notch on the left and on the right.</summary>
    public float LeftOrientationPosX = 40f, RightOrientationPosX = 40f;
    public bool UseScale;
    public float LeftOrientationScale = 1f, RightOrientationScale = 1f;
    /// <summary>Which side the notch is on now; a desktop window reports the left.</summary>
    public static Func<bool> NotchOnLeft = () => true;

    private RectTransform? rect;
    private Vector2 basePosition;
    private bool? side;

    protected override void OnFirstFrame()
    {
        if (!Applies(Screen.Width, Screen.Height)) { Engine.Destroy(this); return; }
        rect = GetComponent<RectTransform>();
        if (rect != null) basePosition = rect.AnchoredPosition;
        Check();
        InvokeRepeating(Check, 1f, 2f, "InsetCheck");
    }

    /// <summary>Only screens at least twice as wide as tall (in whole numbers) are adjusted.</summary>
    public static bool Applies(int width, int height) => height > 0 && width / height >= 2;

    public void Check()
    {
        bool left = NotchOnLeft();
        if (side == left) return;
        side = left;
        if (rect != null && UsePosition)
        {
            // The inset points inward from whichever edge the element hugs.
            float inward = rect.AnchorMin.X >= 0.5f ? -1f : 1f;
            rect.AnchoredPosition = basePosition + new Vector2(inward * (left ? LeftOrientationPosX : RightOrientationPosX), 0f);
        }
        if (UseScale)
        {
            float k = left ? LeftOrientationScale : RightOrientationScale;
            Transform.LocalScale = new Vector3(k, k, 1f);
        }
    }
}

/// <summary>The coins collected out of those the level had when it began.</summary>
public sealed class DisplayCoinText : Component
{
    public Text? CargoText;
    /// <summary>Coins taken so far; the coin pick-ups add to it.</summary>
    public static int Collected;
    private int total;
    private string shown = "";

    protected override void OnCreate()
    {
        Collected = 0;
        total = Engine.FindAllWithTag(Tags.PickUpCoin).Count();
    }

    protected override void OnPhysicsStep()
    {
        if (CargoText == null) return;
        string text = Collected.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        if (text != shown) CargoText.Value = shown = text;
    }
}
