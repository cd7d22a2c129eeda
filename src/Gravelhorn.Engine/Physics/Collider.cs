namespace Gravelhorn.Engine.Physics;

/// <summary>Base of every collider component; the physics layer gives it its shape and world presence.</summary>
public abstract partial class Collider : Component
{
}
