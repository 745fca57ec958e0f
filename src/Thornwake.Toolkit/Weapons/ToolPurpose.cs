namespace Thornwake.Toolkit.Weapons;

/// <summary>What a tool is good for; a mineable object asks for one purpose.</summary>
public enum ToolPurpose
{
    CutWood = 0,
    BreakRocks = 1,
}
