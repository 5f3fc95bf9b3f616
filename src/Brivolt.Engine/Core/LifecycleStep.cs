namespace Brivolt.Engine;

/// <summary>The lifecycle steps of a component, as named in error log lines.</summary>
public enum LifecycleStep
{
    /// <summary>The creation step.</summary>
    Awake,

    /// <summary>The start step.</summary>
    Start,

    /// <summary>The per-frame step.</summary>
    Update,

    /// <summary>The destruction step.</summary>
    Destroy,

    /// <summary>The application-quit step.</summary>
    ApplicationQuit,
}
