/*
 * Pairs a hit box with its distance; the object comes from the box.
 */
namespace ElectricianSim.Platform;

public readonly record struct RayHit(BoxCollider Collider, float Distance)
{
    public SceneObject Object => Collider.Object;
}
