namespace Lumen;

/// <summary>
/// Something a frame task can wait on. The engine asks it once per frame, at the frame-task point of the frame,
/// whether the task must keep waiting; the task resumes in the first frame the answer is false.
/// </summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}
