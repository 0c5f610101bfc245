using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Effects;

namespace VexilGame;

/// <summary>
/// The hero's shadow in chapter mode. The desktop draws it as a soft blob decal of the projector's size
/// under the followed object; the projector object itself keeps 50 units back along its own direction.
/// </summary>
public sealed class ProjectorShadow : Component
{
    public int mRenderTexSize = 512;
    public int mLayerCaster;
    public int mLayerIgnoreReceiver;
    public float mProjectorSize = 1f;
    public Transform? mFollowObj;

    private BlobShadow? m_Blob;

    public BlobShadow? Blob => m_Blob;

    protected override void Start()
    {
        m_Blob = GameObject.GetComponent<BlobShadow>() ?? GameObject.AddComponent<BlobShadow>();
        m_Blob.Size = new Vector2(mProjectorSize * 2f, mProjectorSize * 2f);
    }

    protected override void LateUpdate()
    {
        if (mFollowObj == null) return;
        Transform.Position = mFollowObj.Position - 50f * Transform.Forward;
        if (m_Blob != null) m_Blob.Follow = mFollowObj;
    }
}
