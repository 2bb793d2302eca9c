namespace TugBeat.Engine;

/// <summary>
/// A component whose object can come back from <see cref="TemplateInstantiator.Take"/>'s pool as a new copy of its
/// template instead of being built again. Only objects whose every component opts in are kept for reuse.
/// </summary>
public interface IRecyclable
{
    /// <summary>
    /// Called when the destroyed object is put back in its pool, after its disable and destroy hooks: put every field
    /// back to what a newly constructed component holds. Fields the template sets are left alone (the engine checks
    /// them against the template), and the engine itself restores the object's transform and the lifecycle, so
    /// creation, enable and start hooks run again on reuse exactly as on a new copy.
    /// </summary>
    void ResetForReuse();
}
