using Quorvale.Platform.UI;

namespace Quorvale.UI.Animation;

/// <summary>A constant turn about the screen's z axis (spinners, loading wheels).</summary>
public sealed class RotationAnimation : UiComponent
{
    /// <summary>Degrees per second.</summary>
    public int rotationSpeed;

    /// <summary>1 or -1; 0 becomes 1 when the component starts.</summary>
    public int direction;

    /// <summary>The last step's turn in degrees.</summary>
    public float rotation;

    protected override void Start()
    {
        if (direction == 0)
        {
            direction = 1;
        }
    }

    protected override void Update()
    {
        rotation = Root.DeltaTime * rotationSpeed * direction;
        Node.Rotation += rotation;
    }
}
