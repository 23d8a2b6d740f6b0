using Stickmob.Engine.Scene;

/// <summary>Shows the parts of one age on a boss (its head gear and weapon); each age's boss template names its own.</summary>
public sealed class BossLook : Component
{
    public AgeTypes age;

    public List<AgeReferences> ageReferencesList = [];

    protected override void OnCreated()
    {
        foreach (var look in ageReferencesList)
        {
            foreach (var part in look.ageRefs)
            {
                if (part)
                {
                    part.SetActive(look.AgeType == age);
                }
            }
        }
    }
}
