namespace Lompat.Engine;

/// <summary>Where a component stands in its life; only the runtime's lifecycle moves it.</summary>
public enum ComponentState
{
    /// <summary>Attached to an object that has not been active yet: no call so far.</summary>
    New,

    /// <summary>Created, not active, never started.</summary>
    Created,

    /// <summary>Activated; its start runs at the beginning of the next frame.</summary>
    Active,

    /// <summary>Active and started: it gets step, frame and notice calls.</summary>
    Started,

    /// <summary>Started once and inactive now; activating it again does not start it again.</summary>
    Deactivated,

    /// <summary>Destroyed at the end of a frame; it gets no further calls.</summary>
    Destroyed,
}
