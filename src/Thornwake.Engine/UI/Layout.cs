using System.Numerics;

namespace Thornwake.Engine.UI;

/// <summary>Sizes an element asks for on one axis; -1 means "no opinion".</summary>
public readonly record struct LayoutValues(float Min, float Preferred, float Flexible);

/// <summary>
/// A component that tells layout groups and size fitters how big its object wants to be.
/// The layout pass asks for the horizontal axis (0) of the whole tree first, then for the
/// vertical axis (1), so a height may depend on the width already given.
/// </summary>
public interface ILayoutElement
{
    LayoutValues CalculateLayout(int axis);
    /// <summary>Among several elements on one object, the higher priority's opinions win.</summary>
    int LayoutPriority { get; }
}

/// <summary>Fixed layout wishes for its object, overriding what its text or group would ask for.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;

    public LayoutValues CalculateLayout(int axis)
        => axis == 0 ? new(MinWidth, PreferredWidth, FlexibleWidth) : new(MinHeight, PreferredHeight, FlexibleHeight);
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own object to what its content asks for (a list growing with its entries, a label with its text).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void SetLayout(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? Get(rt.LayoutMin, axis) : Get(rt.LayoutPreferred, axis);
        rt.SetSizeWithCurrentAnchors(axis, MathF.Max(0, size));
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

/// <summary>Inner margins of a layout group.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Base of the groups that place their active children (those without <see cref="LayoutElement.IgnoreLayout"/>).</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public int LayoutPriority => 0;

    public abstract LayoutValues CalculateLayout(int axis);
    internal abstract void SetChildLayout(int axis);

    readonly List<RectTransform> _layoutChildren = new();

    /// <summary>The children the group places, in order; the list is reused by the next call.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = _layoutChildren;
        list.Clear();
        foreach (var t in Transform._children)
        {
            var go = t.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (go.GetComponent<LayoutElement>() is { IgnoreLayout: true, Enabled: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    protected static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>Places a child on one axis at <paramref name="pos"/> from the group's top or left edge, <paramref name="size"/> long.</summary>
    protected static void Place(RectTransform child, int axis, float pos, float size)
        => child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    /// <summary>The child's current size on an axis (what an uncontrolled child keeps).</summary>
    protected static float CurrentSize(RectTransform child, int axis) => Axis(child.Size, axis);
}

/// <summary>Stacks children in a column (<see cref="VerticalLayoutGroup"/>) or a row (<see cref="HorizontalLayoutGroup"/>).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    protected abstract int MainAxis { get; }

    float[] _sizes = [];

    public float Spacing { get; set; }
    /// <summary>The group sets its children's widths (else each keeps its own).</summary>
    public bool ControlChildWidth { get; set; } = true;
    public bool ControlChildHeight { get; set; } = true;
    /// <summary>Controlled children share spare width (or fill the width, across the main axis).</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; }

    bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    float PaddingSum(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;
    float PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;

    (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        if (!Controls(axis))
        {
            float s = CurrentSize(child, axis);
            return (s, s, 0);
        }
        float min = Axis(child.LayoutMin, axis), pref = Axis(child.LayoutPreferred, axis), flex = Axis(child.LayoutFlexible, axis);
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, MathF.Max(min, pref), flex);
    }

    public override LayoutValues CalculateLayout(int axis)
    {
        var children = LayoutChildren();
        float min = 0, pref = 0, flex = 0;
        bool along = axis == MainAxis;
        foreach (var c in children)
        {
            var (cm, cp, cf) = ChildSizes(c, axis);
            if (along) { min += cm; pref += cp; flex += cf; }
            else { min = MathF.Max(min, cm); pref = MathF.Max(pref, cp); flex = MathF.Max(flex, cf); }
        }
        if (along && children.Count > 1)
        {
            min += Spacing * (children.Count - 1);
            pref += Spacing * (children.Count - 1);
        }
        float pad = PaddingSum(axis);
        return new LayoutValues(min + pad, pref + pad, flex > 0 ? flex : -1);
    }

    internal override void SetChildLayout(int axis)
    {
        var children = LayoutChildren();
        float inner = Axis(RectTransform.Size, axis) - PaddingSum(axis);
        float start = PaddingStart(axis);
        float align = Axis(ChildAlignment.ToFractions(), axis);

        if (axis != MainAxis)
        {
            foreach (var c in children)
            {
                var (cm, cp, cf) = ChildSizes(c, axis);
                float size = Controls(axis) ? MathF.Max(cm, cf > 0 ? inner : MathF.Min(cp, inner)) : cp;
                Place(c, axis, start + (inner - size) * align, size);
            }
            return;
        }

        if (_sizes.Length < children.Count) _sizes = new float[children.Count];
        var sizes = _sizes;
        float total = 0, flexTotal = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var (_, cp, cf) = ChildSizes(children[i], axis);
            sizes[i] = cp;
            total += cp;
            if (Controls(axis)) flexTotal += cf;
        }
        float spacing = Spacing * Math.Max(0, children.Count - 1);
        float spare = inner - total - spacing;
        if (spare > 0 && flexTotal > 0)
        {
            for (int i = 0; i < children.Count; i++)
            {
                var (_, _, cf) = ChildSizes(children[i], axis);
                sizes[i] += spare * cf / flexTotal;
            }
            spare = 0;
        }
        float pos = start + (spare > 0 ? spare * align : 0);
        for (int i = 0; i < children.Count; i++)
        {
            Place(children[i], axis, pos, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }
}

/// <summary>Stacks its children top to bottom with <see cref="HorizontalOrVerticalLayoutGroup.Spacing"/> between them.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Lines its children up left to right with <see cref="HorizontalOrVerticalLayoutGroup.Spacing"/> between them.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places its children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(64, 64);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    int Columns(int count)
    {
        if (count == 0) return 1;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount: return Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float inner = RectTransform.Size.X - Padding.Horizontal;
                int fit = (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X));
                return Math.Clamp(fit, 1, count);
        }
    }

    public override LayoutValues CalculateLayout(int axis)
    {
        int n = LayoutChildren().Count;
        int cols = Columns(n);
        if (axis == 0)
        {
            int c = Constraint == GridConstraint.Flexible ? 1 : Math.Min(cols, Math.Max(1, n));
            float w = Padding.Horizontal + c * CellSize.X + Math.Max(0, c - 1) * Spacing.X;
            float pw = Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            return new LayoutValues(w, Constraint == GridConstraint.Flexible ? MathF.Max(w, pw) : w, -1);
        }
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        float h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return new LayoutValues(h, h, -1);
    }

    internal override void SetChildLayout(int axis)
    {
        var children = LayoutChildren();
        int cols = Columns(children.Count);
        int rows = children.Count == 0 ? 0 : (children.Count + cols - 1) / cols;
        var align = ChildAlignment.ToFractions();
        var size = RectTransform.Size;
        float usedW = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        float usedH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float startX = Padding.Left + (size.X - Padding.Horizontal - usedW) * align.X;
        float startY = Padding.Top + (size.Y - Padding.Vertical - usedH) * align.Y;
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            if (axis == 0) Place(children[i], 0, startX + col * (CellSize.X + Spacing.X), CellSize.X);
            else Place(children[i], 1, startY + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}

/// <summary>
/// The layout pass of one canvas: for the horizontal axis and then the vertical one, the
/// sizes every element asks for are gathered from the leaves up, then size fitters and
/// layout groups set sizes and places from the root down.
/// </summary>
public static class LayoutRebuilder
{
    public static void Rebuild(RectTransform root)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            Calculate(root.GameObject, axis);
            Apply(root.GameObject, axis);
        }
    }

    static void Calculate(GameObject go, int axis)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        foreach (var child in go.Transform._children) Calculate(child.GameObject, axis);
        var rt = go.GetComponent<RectTransform>();
        if (rt is null) return;

        float min = -1, pref = -1, flex = -1;
        int minPri = int.MinValue, prefPri = int.MinValue, flexPri = int.MinValue;
        foreach (var c in go._components)
        {
            if (c is not ILayoutElement e || c.IsDestroyed || !c.Enabled) continue;
            if (c is LayoutElement { IgnoreLayout: true }) continue;
            var v = e.CalculateLayout(axis);
            int p = e.LayoutPriority;
            Take(ref min, ref minPri, v.Min, p);
            Take(ref pref, ref prefPri, v.Preferred, p);
            Take(ref flex, ref flexPri, v.Flexible, p);
        }
        float current = axis == 0 ? rt.Size.X : rt.Size.Y;
        if (pref < 0) pref = minPri == int.MinValue && prefPri == int.MinValue ? current : MathF.Max(0, min);
        if (min < 0) min = 0;
        if (flex < 0) flex = 0;
        pref = MathF.Max(pref, min);
        if (axis == 0) { rt.LayoutMin.X = min; rt.LayoutPreferred.X = pref; rt.LayoutFlexible.X = flex; }
        else { rt.LayoutMin.Y = min; rt.LayoutPreferred.Y = pref; rt.LayoutFlexible.Y = flex; }
    }

    static void Take(ref float value, ref int priority, float candidate, int p)
    {
        if (candidate < 0) return;
        if (p > priority) { value = candidate; priority = p; }
        else if (p == priority) value = MathF.Max(value, candidate);
    }

    static void Apply(GameObject go, int axis)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        foreach (var c in go._components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is ContentSizeFitter f) f.SetLayout(axis);
        }
        foreach (var c in go._components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is LayoutGroup g) g.SetChildLayout(axis);
        }
        foreach (var child in go.Transform._children) Apply(child.GameObject, axis);
    }
}
