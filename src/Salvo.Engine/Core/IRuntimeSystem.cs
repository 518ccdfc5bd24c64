namespace Salvo.Engine;

/// <summary>
/// A service of the runtime that follows components and takes part in the frame (physics,
/// navigation, audio, interface). Systems are called in the order they were added.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>A component was attached (its fields may not be bound yet).</summary>
    void ComponentAdded(Component c) { }

    /// <summary>A component's object became active in the hierarchy, or the component was added to an active object (after binding).</summary>
    void ComponentActivated(Component c) { }

    /// <summary>A component's object stopped being active.</summary>
    void ComponentDeactivated(Component c) { }

    /// <summary>A component was removed for good.</summary>
    void ComponentRemoved(Component c) { }

    /// <summary>One fixed step, after every behaviour's fixed handler: simulate and deliver notifications.</summary>
    void FixedStep(float dt) { }

    /// <summary>After the per-frame step of the behaviours (agents, interface state).</summary>
    void AfterUpdate(float dt) { }

    /// <summary>After the late-frame step (particles, audio).</summary>
    void AfterLateUpdate(float dt) { }

    /// <summary>A new scene has just been built and woken.</summary>
    void SceneLoaded(string name) { }
}
