using System.Numerics;

namespace Loft.Game.Designer;

public sealed partial class KeloDesigner
{
    /// <summary>Restores the terrain snapshot, then fits the terrain to every road.</summary>
    public void UpdateTerrainToAllPaths() => throw new NotImplementedException();
}
