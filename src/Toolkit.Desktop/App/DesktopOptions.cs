namespace Toolkit.Desktop.App;

public sealed record DesktopOptions
{
    /// <summary>The content folder: scenes, clips, pictures, sounds, fonts.</summary>
    public required string ContentRoot { get; init; }

    public string Title { get; init; } = "";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Port of the automation endpoint on 127.0.0.1; null keeps it off.</summary>
    public int? AutomationPort { get; init; }

    public int FramesPerSecond { get; init; } = 60;

    /// <summary>
    /// Draws and presents every frame, even when nothing on screen changed: the old behaviour, kept
    /// to measure what drawing only on change saves.
    /// </summary>
    public bool AlwaysDraw { get; init; }

    /// <summary>
    /// Draws every changed frame whole and swaps it to the window: the old behaviour, kept to measure what
    /// drawing only the changed regions on the kept last frame saves.
    /// </summary>
    public bool FullRedraw { get; init; }

    /// <summary>How the window draws: on the CPU where OpenGL is software (the default), or as asked.</summary>
    public Window.WindowDrawing Drawing { get; init; }

    /// <summary>Tunes the C library's allocator to give freed memory back (<see cref="MallocTuning"/>); off keeps its defaults.</summary>
    public bool GiveMemoryBack { get; init; } = true;

    /// <inheritdoc cref="Rendering.SceneRenderer.FadeEachElement"/>
    public bool FadeEachElement { get; init; }
}
