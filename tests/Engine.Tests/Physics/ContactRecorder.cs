using Stickmob.Engine.Physics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Physics;

/// <summary>Writes down every trigger call its object gets, into a log shared by the scene.</summary>
internal sealed class ContactRecorder : Component
{
    public List<string> log = [];

    /// <summary>Deactivate this object on its first contact, as a dying crowd member does.</summary>
    public bool dieOnContact;

    /// <summary>Deactivate the other side's object instead.</summary>
    public bool killOther;

    protected internal override void OnTriggerEntered(Collider other)
    {
        log.Add($"{Name}<{other.Name}");
        if (dieOnContact)
        {
            SceneObject.SetActive(false);
        }

        if (killOther)
        {
            other.SceneObject.SetActive(false);
        }
    }
}
