using System.Numerics;

namespace TugBeat.Engine;

/// <summary>An image widget: a sprite stretched over the object's rectangle, tinted by <see cref="color"/>.</summary>
public sealed class Image : Component, IRectComponent, IRecyclable
{
    public Sprite? sprite;
    public Color color = Color.White;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;

    /// <summary>Whether the pointer can hit this image (buttons use their own image as the hit area).</summary>
    public bool raycastTarget = true;

    /// <summary>Resizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null)
        {
            SceneObject.SetRectSize(new Vector2(sprite.Width, sprite.Height));
        }
    }

    void IRecyclable.ResetForReuse()
    {
        sprite = null;
        color = Color.White;
        preserveAspect = false;
        raycastTarget = true;
    }
}
