/// <summary>A service ticked by the shared worker thread.</summary>
public interface IThreadService
{
    /// <summary>One tick; true while the service still has work pending.</summary>
    bool UpdateService();
}
