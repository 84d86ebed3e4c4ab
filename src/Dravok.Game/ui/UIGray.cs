using Dravok.Engine;

namespace Dravok.Game.UI;

/// <summary>Greys an image (a button that cannot be used yet) and back, through the image's grey switch.</summary>
public class UIGray : MonoBehaviour
{
    /// <summary>A flag for the owner's own use; <see cref="SetGray"/> does not read or write it.</summary>
    public bool isGray { get; set; }

    public Image? image;

    public void SetGray(bool isGray)
    {
        image ??= GetComponent<Image>();
        if (image != null) image.grey = isGray;
    }
}
