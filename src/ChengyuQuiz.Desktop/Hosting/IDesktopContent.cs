using ChengyuQuiz.Desktop.Input;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>What the window shows and runs.</summary>
public interface IDesktopContent
{
    /// <summary>
    /// Once the device exists and the first frame, the paper alone, is on screen; the content may claim the pointer and
    /// text sinks of <paramref name="input"/>.
    /// </summary>
    void Load(DesktopGraphics graphics, DesktopInput input);

    /// <summary>One fixed step of the frame loop.</summary>
    void Update(float deltaSeconds);

    /// <summary>
    /// Whether the picture has changed since the last frame drawn; asking clears it. The window draws a frame only
    /// when this (or the window itself: resized, exposed) says so, and keeps the last one presented otherwise.
    /// </summary>
    bool TakeRedrawRequest();

    /// <summary>
    /// Before the frame's clear: the work of the draw that sends the driver data (texts laid out, images uploaded), so
    /// <see cref="Draw"/> only queues quads.
    /// </summary>
    void PrepareDraw(DesktopGraphics graphics);

    /// <summary>Draws into the batch, already begun on the canvas and clipped to it.</summary>
    void Draw(DesktopGraphics graphics);
}
