using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Network;

namespace Thornwake.Game.Room;

/// <summary>
/// The map overlay's picture and live markers. On its first showing it paints the terrain
/// into a run-time image (<see cref="UISystem.Images"/>): water by depth, land by height with
/// contour lines every <see cref="ContourStep"/> units, steep ground in rock grey and forests
/// darker where trees stand. North (world +Z) is up. While shown it keeps a marker with the
/// nickname on every other player of the room, and a heading tick in front of the local
/// player's own marker (the map manager places that one).
/// </summary>
public sealed class MapPicture : Component
{
    public const string ImageName = "map/terrain";
    public const float ContourStep = 8f;
    public const int Pixels = 256;

    public Terrain? Terrain;
    public Image? Picture;
    public MapManager? Manager;
    /// <summary>Parent of the other players' markers (the map's content).</summary>
    public RectTransform? MarkerParent;
    public RectTransform? Heading;

    readonly List<(PlayerManager Player, RectTransform Marker, Text Label)> _markers = [];
    readonly List<PlayerManager> _found = [];
    float _nextScan;

    /// <summary>The painted image, once painted.</summary>
    public PixelImage? Painted { get; private set; }

    /// <summary>Markers of other players shown now, by nickname.</summary>
    public IEnumerable<string> MarkedPlayers => _markers.Select(m => m.Label.Value);

    protected override void OnEnable()
    {
        if (Painted is null && Terrain?.TerrainData is { } data)
        {
            Painted = Paint(data, MapTerrain.WaterLevel);
            UISystem.Of(Context).Images.Set(ImageName, Painted);
            if (Picture is not null) Picture.Sprite = new Sprite(ImageName);
        }
        _nextScan = 0f;
        Refresh();
    }

    protected override void OnDisable()
    {
        foreach (var m in _markers)
            if (IsAlive(m.Marker)) Destroy(m.Marker.GameObject);
        _markers.Clear();
    }

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (Manager is null) return;
        if (IsAlive(Heading) && IsAlive(Manager.player))
        {
            var p = Manager.player!;
            var f = p.Forward;
            var flat = new Vector2(f.X, f.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : new Vector2(0, 1);
            Heading!.AnchoredPosition = Manager.ScreenPosition(p.Position) + new Vector2(flat.X, -flat.Y) * 9f;
            Heading.Transform.SetAsLastSibling();
        }
        if (Time.UnscaledSeconds >= _nextScan)
        {
            _nextScan = (float)Time.UnscaledSeconds + 0.25f;
            Rescan();
        }
        foreach (var (player, marker, _) in _markers)
            if (IsAlive(player) && IsAlive(marker)) marker.AnchoredPosition = Manager.ScreenPosition(player.Transform.Position);
    }

    // keeps one marker for each other player's avatar in the scene
    void Rescan()
    {
        if (MarkerParent is null) return;
        _found.Clear();
        foreach (var pm in GameObject.FindObjectsOfType<PlayerManager>())
            if (pm.IsPuppet && pm.IsActiveAndEnabled) _found.Add(pm);
        for (int i = _markers.Count - 1; i >= 0; i--)
        {
            if (_found.Contains(_markers[i].Player) && IsAlive(_markers[i].Player)) continue;
            if (IsAlive(_markers[i].Marker)) Destroy(_markers[i].Marker.GameObject);
            _markers.RemoveAt(i);
        }
        foreach (var pm in _found)
        {
            if (_markers.Exists(m => ReferenceEquals(m.Player, pm))) continue;
            var dot = UIFactory.Panel(MarkerParent.Transform, "Player Marker", new Color(0.95f, 0.95f, 1f), cornerRadius: 5f);
            dot.RectTransform.Center(10, 10);
            dot.BorderWidth = 2f;
            dot.BorderColor = new Color(0.1f, 0.2f, 0.6f);
            var label = UIFactory.Label(dot.Transform, pm.View?.Owner?.NickName ?? "", 13, TextAnchor.MiddleCenter, Color.White, "Name");
            label.RichText = false;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.RectTransform.Center(160, 18, new Vector2(0, -14));
            _markers.Add((pm, dot.RectTransform, label));
        }
    }

    /// <summary>Paints the map of a terrain (north up) with water below <paramref name="waterLevel"/>.</summary>
    public static PixelImage Paint(TerrainData data, float waterLevel, int size = Pixels)
    {
        var image = new PixelImage(size, size);
        float height = data.Size.Y;
        var forest = new float[size * size];
        foreach (var tree in data.TreeInstances)
        {
            int cx = (int)(tree.Position.X * size), cz = (int)(tree.Position.Z * size);
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int x = cx + dx, z = cz + dz;
                    if ((uint)x < (uint)size && (uint)z < (uint)size) forest[z * size + x] += dx == 0 && dz == 0 ? 1f : 0.35f;
                }
        }
        var deep = new Color(0.09f, 0.24f, 0.45f);
        var shallow = new Color(0.3f, 0.62f, 0.75f);
        var low = new Color(0.5f, 0.66f, 0.36f);
        var high = new Color(0.63f, 0.58f, 0.42f);
        var rock = new Color(0.56f, 0.55f, 0.52f);
        var trees = new Color(0.2f, 0.38f, 0.2f);
        var sand = new Color(0.83f, 0.78f, 0.58f);
        for (int row = 0; row < size; row++)
        {
            // row 0 is the top of the picture: the far north
            float nz = 1f - (row + 0.5f) / size;
            for (int col = 0; col < size; col++)
            {
                float nx = (col + 0.5f) / size;
                float h = data.GetInterpolatedHeight(nx, nz);
                Color c;
                if (h < waterLevel)
                    c = Color.Lerp(shallow, deep, Mathf.Clamp01((waterLevel - h) / 6f));
                else
                {
                    float above = h - waterLevel;
                    c = above < 0.8f ? sand : Color.Lerp(low, high, Mathf.Clamp01(above / (height * 0.6f)));
                    if (data.GetSteepness(nx, nz) > 32f) c = Color.Lerp(c, rock, 0.6f);
                    float density = forest[(int)(nz * size) * size + col];
                    if (density > 0f) c = Color.Lerp(c, trees, Mathf.Clamp01(density * 0.45f));
                    // a contour where the height crosses a step between this pixel and the next
                    float hNext = data.GetInterpolatedHeight(nx + 1f / size, nz), hUp = data.GetInterpolatedHeight(nx, nz + 1f / size);
                    if (Band(h) != Band(hNext) || Band(h) != Band(hUp)) c = Color.Lerp(c, new Color(0.3f, 0.25f, 0.15f), 0.35f);
                }
                image.SetPixel(col, row, c with { A = 1f });
            }
        }
        image.Apply();
        return image;

        static int Band(float h) => (int)MathF.Floor(h / ContourStep);
    }
}
