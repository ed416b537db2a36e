using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>Re-aims the chase camera by itself: at an off-bike character while shown, at the rag-doll's hips while thrown off, else at the bike.</summary>
public sealed class MotoTPSCamSwitch : Behaviour
{
    public GameObject? target;
    public GameObject? externalCharacter;
    public MotoCamera? motoCamera;
    public DadosdaMoto? DadosdaMoto;

    protected override void Awake()
    {
        motoCamera = FindFirstObjectByType<MotoCamera>(includeInactive: true);
        DadosdaMoto = FindFirstObjectByType<DadosdaMoto>(includeInactive: true);
    }

    protected override void LateUpdate()
    {
        if (!motoCamera.Exists()) return;
        if (externalCharacter.Exists())
        {
            if (externalCharacter.ActiveInHierarchy) motoCamera.target = externalCharacter.Transform;
            return;
        }
        if (DadosdaMoto.Exists() && DadosdaMoto.dislodged.Value && DadosdaMoto.instantiatedRagdoll.Exists())
        {
            var hips = DadosdaMoto.instantiatedRagdoll.Transform.FindDeep("mixamorig:Hips");
            if (hips is not null) { motoCamera.target = hips; return; }
        }
        if (target.Exists()) motoCamera.target = target.Transform.Root;
    }
}
