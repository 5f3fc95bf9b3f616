namespace Brivolt.Engine.Automation;

/// <summary>Where a script run stands.</summary>
public enum ScriptOutcome
{
    /// <summary>Still running.</summary>
    Running,

    /// <summary>Every line passed.</summary>
    Passed,

    /// <summary>A line failed.</summary>
    Failed,
}
