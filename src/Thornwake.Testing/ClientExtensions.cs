using Thornwake.Engine;

namespace Thornwake.Testing;

public static class ClientExtensions
{
    /// <summary>Builds an object inside the client (components wake once <paramref name="build"/> returns).</summary>
    public static GameObject Spawn(this ClientContext ctx, string name, Action<GameObject>? build = null)
        => ctx.Run(() =>
        {
            using (ctx.Objects.DeferAwake())
            {
                var go = new GameObject(name);
                build?.Invoke(go);
                return go;
            }
        });
}
