using Loft.Engine.Core;

namespace Loft.Game.Designer;

/// <summary>Marks an object that <see cref="CopyRecycler.Spawn"/> copied from a template, and which template.</summary>
internal sealed class TemplateCopy : Component
{
    [NonSerialized]
    internal SceneObject? template;
}
