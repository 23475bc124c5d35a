// GroundController: sizes the ground plane to the working area, tiles and textures it, and
// switches its lightmap tint while an illumination result is held.
using System.Numerics;
using Engine.Components;
using Engine.Rendering;

namespace Scene.Objects;

public class GroundController : Component
{
    public const string LIGHTMAP = "LIGHTMAP";

    public float textureSizeInMeters = 3f;
    public Material? material;

    protected override void Start()
    {
        material = GetComponent<Renderer>()?.Material;
        updateTexture();
        updateSize();
        Parameter.WORK_AREA_WIDTH.subscribe(updateSize).AddTo(this);
        Parameter.WORK_AREA_HEIGHT.subscribe(updateSize).AddTo(this);
        Parameter.GROUND_TEXTURE.subscribe(updateTexture).AddTo(this);
        ObjectHost.subscribeLightUpdate(updateSize).AddTo(this);
    }

    public void updateSize()
    {
        float w = Parameter.WORK_AREA_WIDTH.getFloat(), h = Parameter.WORK_AREA_HEIGHT.getFloat();
        Transform.LocalScale = new Vector3(w, h, 1f);
        if (material == null) return;
        float tile = textureSizeInMeters > 0f ? textureSizeInMeters : 1f;
        material.MainTextureScale = new Vector2(w / tile, h / tile);
        material.SetKeyword(LIGHTMAP, ObjectHost.hasLightMap());
    }

    void updateTexture()
    {
        if (material != null) material.MainTexture = ObjectHost.groundTexture();
    }
}
