namespace KaiteAtete.Platform;

/// <summary>What a ray hit: the collider and the point on the object's plane.</summary>
public readonly record struct RaycastHit(BoxCollider2D collider, Vector3 point)
{
    public GameObject gameObject => collider.gameObject;
}
