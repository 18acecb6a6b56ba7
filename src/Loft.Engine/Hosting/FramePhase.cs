namespace Loft.Engine.Hosting;

/// <summary>The steps of a frame whose times <see cref="FrameTimes"/> keeps, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input, main-thread work, scene loading and start hooks.</summary>
    Input,

    /// <summary>Fixed updates and physics steps with their contact events.</summary>
    Fixed,

    /// <summary>Update, delayed calls and routines, late update.</summary>
    Update,

    /// <summary>Collecting the cameras' draws, post-render hooks, retained UI and GUI.</summary>
    Collect,

    /// <summary>The render device drawing the frame (and, in a window, presenting it).</summary>
    Render,

    /// <summary>End of frame: timed destruction, scene compaction, audio.</summary>
    End,
}
