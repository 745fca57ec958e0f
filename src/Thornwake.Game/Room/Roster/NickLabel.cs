using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.Room.Roster;

/// <summary>
/// The nickname floating over an avatar: an interface label kept over the avatar's head on
/// screen, hidden when the avatar is farther than <see cref="hideDistance"/> from the camera
/// or more than <see cref="maxViewAngle"/> degrees off its view direction.
/// </summary>
public sealed class NickLabel : Component
{
    public Camera? uiCamera;
    /// <summary>The avatar's transform.</summary>
    public Transform? character;
    /// <summary>The label's rectangle, in a screen canvas.</summary>
    public RectTransform? nickLabel;
    public float hideDistance = 15f;
    public float maxViewAngle = 90f;
    /// <summary>Height of the label's anchor over <see cref="character"/>.</summary>
    public float Height = 2.1f;
    /// <summary>The label's rectangle goes with this component.</summary>
    public bool OwnsLabel = true;

    protected override void Awake() => uiCamera ??= Camera.Main;

    protected override void LateUpdate()
    {
        if (!IsAlive(nickLabel)) return;
        if (!IsAlive(uiCamera))
        {
            uiCamera = Camera.Main;
            return;
        }
        if (!IsAlive(character) || !IsAlive(uiCamera!.GameObject) || !uiCamera.IsActiveAndEnabled)
        {
            Show(false);
            return;
        }
        var cam = uiCamera.Transform;
        var toCharacter = character!.Position - cam.Position;
        float distance = toCharacter.Length();
        if (distance > hideDistance)
        {
            Show(false);
            return;
        }
        if (distance > 1e-5f && Vec.Angle(cam.Forward, toCharacter) > maxViewAngle)
        {
            Show(false);
            return;
        }
        // Facing the camera: the label is drawn flat on the screen, over the avatar's head.
        nickLabel!.Transform.Rotation = cam.Rotation;
        if (!Place()) { Show(false); return; }
        Show(true);
    }

    /// <summary>Puts the label at the avatar's projected head in its parent's rectangle; false when the point is not in front of the camera.</summary>
    bool Place()
    {
        var s = uiCamera!.WorldToScreenPoint(character!.Position + new Vector3(0, Height, 0));
        if (s.Z <= 0 || float.IsNaN(s.X) || float.IsNaN(s.Y)) return false;
        var screen = UISystem.Of(Context).ScreenSize;
        float w = uiCamera.PixelWidth > 0 ? uiCamera.PixelWidth : screen.X;
        float h = uiCamera.PixelHeight > 0 ? uiCamera.PixelHeight : screen.Y;
        // The camera counts pixels from the bottom left, the interface from the top left.
        var pixel = new Vector2(s.X / w * screen.X, (1f - s.Y / h) * screen.Y);
        var point = nickLabel!.ScreenToCanvasPoint(pixel);
        var parent = nickLabel.ParentRect?.WorldRect.Position ?? Vector2.Zero;
        nickLabel.AnchorMin = nickLabel.AnchorMax = Vector2.Zero;
        nickLabel.Pivot = new Vector2(0.5f, 1f);
        nickLabel.AnchoredPosition = point - parent;
        return true;
    }

    /// <summary>Whether the label is shown.</summary>
    public bool Visible => IsAlive(nickLabel) && nickLabel!.GameObject.ActiveSelf;

    void Show(bool on)
    {
        if (nickLabel!.GameObject.ActiveSelf != on) nickLabel.GameObject.SetActive(on);
    }

    protected override void OnDisable()
    {
        if (IsAlive(nickLabel)) nickLabel!.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (OwnsLabel && IsAlive(nickLabel)) Destroy(nickLabel!.GameObject);
    }

    /// <summary>
    /// Gives <paramref name="avatar"/> a nickname label showing <paramref name="nickname"/>
    /// (as typed, tags and all) in <paramref name="layer"/>, or in the room interface's label
    /// layer, or in a canvas of its own when there is neither.
    /// </summary>
    public static NickLabel Create(GameObject avatar, string nickname, RectTransform? layer = null, float height = 2.1f)
    {
        layer ??= RoomHud.NickLabelLayer ?? UIFactory.Canvas("Nick Label Canvas", -10).RectTransform;
        var t = UISystem.Current.Theme;
        var go = UIFactory.CreateObject("Nick Label " + nickname, layer.Transform);
        var rect = go.GetRectTransform();
        rect.SizeDelta = new Vector2(220, 26);
        var text = UIFactory.Label(go.Transform, RichText.Escape(nickname), t.FontBody, TextAnchor.MiddleCenter, Color.White, "Text");
        text.FontStyle = FontStyle.Bold;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RectTransform.Stretch();
        go.SetActive(false);
        return avatar.AddComponent<NickLabel>(n =>
        {
            n.character = avatar.Transform;
            n.nickLabel = rect;
            n.Height = height;
        });
    }
}
