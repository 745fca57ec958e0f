namespace Thornwake.Engine.Core;

/// <summary>
/// A component that a scene builder sets up from one record of its parts: the record's
/// required members make the builder name every part, in place of setting fields one by one.
/// </summary>
public interface IComponentParts<in TParts> where TParts : class
{
    /// <summary>Takes the parts; called before the component wakes.</summary>
    void Use(TParts parts);
}

public static class ComponentPartsExtensions
{
    /// <summary>Adds a <typeparamref name="T"/> set up from <paramref name="parts"/> before it wakes.</summary>
    public static T AddComponent<T, TParts>(this GameObject go, TParts parts, Action<T>? configure = null)
        where T : Component, IComponentParts<TParts>, new() where TParts : class
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(parts);
        return go.AddComponent<T>(c =>
        {
            c.Use(parts);
            configure?.Invoke(c);
        });
    }
}
