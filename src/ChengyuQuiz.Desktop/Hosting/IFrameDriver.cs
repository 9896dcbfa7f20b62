namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// Drives a run from outside, frame by frame (a scenario): asked before every frame, it queues that frame's input.
/// While a driver runs, the mouse, touch and keyboard are not read, so nothing but the driver moves the pointer,
/// and the run has no frame limit.
/// </summary>
public interface IFrameDriver
{
    /// <summary>True runs the frame; false ends the run there, as a window close does.</summary>
    bool BeforeFrame();
}
