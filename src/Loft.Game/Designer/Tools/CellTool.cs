using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Rendering;

namespace Loft.Game.Designer.Tools;

/// <summary>
/// The Cell state's input: a left click selects a cell (again: releases it). A selected cell is
/// tinted, its generation parameters are mirrored into the designer's fields and, after every frame,
/// clamped and written back; the panel's building-type toggles retype it.
/// </summary>
public sealed class CellTool(KeloDesigner designer) : DesignerTool(designer)
{
    public override ClickOutcome Click()
    {
        var d = Designer;
        if (!Input.GetMouseButtonDown(0) || PointerRay(d.cellMask) is not { } hit || !HasTag(hit, d.cellTag))
            return ClickOutcome.Nothing;
        var clicked = hit.Collider.SceneObject.GetComponent<KeloCell>() ?? hit.Collider.SceneObject.GetComponentInParent<KeloCell>();
        if (d.curCell is not null)
        {
            var same = d.curCell.IsAlive() && hit.Collider.Name == d.curCell.Name;
            Release();
            if (same)
                return ClickOutcome.Nothing;
        }
        if (clicked is not null)
            Select(clicked);
        return ClickOutcome.Nothing;
    }

    /// <summary>Selects a cell: the cell panel comes on, the cell is tinted and its parameters copied into the designer.</summary>
    public void Select(KeloCell cell)
    {
        var d = Designer;
        if (d.curCell is not null)
            Release();
        if (d.cellCanvas is not null)
            d.cellCanvas.Enabled = true;
        d.curCell = cell;
        cell.Renderer?.Material?.SetColor(Material.ColorProperty, d.selectionColor);
        d.growthRate = cell.growthRate;
        d.cellRoadWidth = cell.roadWidth;
        d.seedValue = cell.seedValue;
        d.minDegree = cell.minDegree;
        d.maxDegree = cell.maxDegree;
        d.minSegmentSize = cell.minSegmentSize;
        d.maxSegmentSize = cell.maxSegmentSize;
        d.snapSize = cell.snapSize;
        d.connectivity = cell.connectivity;
        d.buildType = BuildTypeText(cell.buildingType) ?? d.buildType;
    }

    /// <summary>Releases the selected cell: it gets a random colour and the cell panel goes off.</summary>
    public void Release()
    {
        var d = Designer;
        if (d.curCell.IsAlive())
            d.curCell!.Renderer?.Material?.SetColor(Material.ColorProperty, d.curCell.RandomColor());
        d.curCell = null;
        if (d.cellCanvas is not null)
            d.cellCanvas.Enabled = false;
    }

    /// <summary>Retypes the selected cell and rebuilds it, as one undoable step.</summary>
    public void ApplyBuildingType(KeloCell.BuildingType type)
    {
        var d = Designer;
        d.buildType = BuildTypeText(type)!;
        if (d.curCell is null)
            return;
        var edit = d.Session.BeginEdit();
        edit?.TouchCell(d.curCell);
        d.curCell.buildingType = type;
        d.curCell.UpdateCell();
        d.Session.FinishEdit(edit, "Make " + d.curCell.Name + " " + type);
    }

    /// <summary>After the frame: clamps the designer's cell parameters, each against the values as they stand, and writes them into the selected cell.</summary>
    public void WriteParameters()
    {
        var d = Designer;
        if (d.curCell is not { } cell)
            return;
        d.growthRate = MathF.Max(d.growthRate, 0f);
        d.minDegree = (int)MathF.Max(d.minDegree, 1f);
        d.maxDegree = System.Math.Max(d.maxDegree, d.minDegree);
        d.snapSize = System.Math.Clamp(d.snapSize, 0f, MathF.Max(d.minSegmentSize, 0f));
        d.minSegmentSize = MathF.Max(d.minSegmentSize, d.roadWidth);
        d.maxSegmentSize = MathF.Max(d.maxSegmentSize, d.minSegmentSize);
        cell.growthRate = d.growthRate;
        cell.roadWidth = d.roadWidth;
        cell.minDegree = d.minDegree;
        cell.maxDegree = d.maxDegree;
        cell.minSegmentSize = d.minSegmentSize;
        cell.maxSegmentSize = d.maxSegmentSize;
        cell.snapSize = d.snapSize;
        cell.seedValue = d.seedValue;
        cell.connectivity = d.connectivity;
    }

    static string? BuildTypeText(KeloCell.BuildingType type) => type switch
    {
        KeloCell.BuildingType.Downtown => "BuildingType: Downtown",
        KeloCell.BuildingType.Industrial => "BuildingType: Industrial",
        KeloCell.BuildingType.Residential => "BuildingType: Residential",
        _ => null,
    };
}
