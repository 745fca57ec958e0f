using Thornwake.Engine;

namespace Thornwake.Toolkit.Entities;

/// <summary>A building piece the player can choose and place. Any component of a piece can stand for it.</summary>
public interface IBuildable
{
    GameObject GameObject { get; }
}

/// <summary>A sleeping bag the player can lie down in. Any component of the bag can stand for it.</summary>
public interface ISleepingBag
{
    Transform Transform { get; }
}
