using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Cameras;

/// <summary>One axis of an orbit rig: its value and the input that turns it.</summary>
public sealed class OrbitAxis
{
    /// <summary>Current value: the heading in degrees (0..360) for the horizontal axis, 0..1 (bottom..top) for the vertical one.</summary>
    public float Value;

    /// <summary>Input set by the game (each frame or physics step); it is applied and used up at the next after-update step.</summary>
    public float InputValue;

    /// <summary>Change of <see cref="Value"/> per unit of input.</summary>
    public float Gain = 1f;
}

/// <summary>
/// A free-look orbit camera: keeps its object on a circle around <see cref="follow"/> at <see cref="radius"/>,
/// at a height between <see cref="bottomHeight"/> and <see cref="topHeight"/> chosen by the vertical axis, and
/// looks at <see cref="lookAt"/> (or the followed object) raised by <see cref="lookAtHeight"/>. The horizontal axis
/// is the heading around the target: setting its input turns the rig by input × gain degrees.
/// </summary>
public sealed class FreeLookRig : Behaviour
{
    public Transform? follow;
    public Transform? lookAt;
    public float radius = 6f;
    public float bottomHeight = 0.5f;
    public float topHeight = 4f;
    public float lookAtHeight = 1f;
    public OrbitAxis horizontalAxis = new();
    public OrbitAxis verticalAxis = new() { Value = 0.5f, Gain = 0.01f };

    /// <summary>Runs after each placing: a framing that moves the camera further (a panel's share of the screen).</summary>
    [NotCopied] public Action<FreeLookRig>? AfterPlace;

    /// <summary>Height of the middle orbit (vertical axis 0.5); setting it moves the bottom and top orbits with it.</summary>
    public float MiddleHeight
    {
        get => (bottomHeight + topHeight) / 2f;
        set
        {
            float half = (topHeight - bottomHeight) / 2f;
            bottomHeight = value - half;
            topHeight = value + half;
        }
    }

    protected override void LateUpdate()
    {
        horizontalAxis.Value = Mathx.NormalizeAngle(horizontalAxis.Value + horizontalAxis.InputValue * horizontalAxis.Gain);
        horizontalAxis.InputValue = 0f;
        verticalAxis.Value = Mathx.Clamp01(verticalAxis.Value + verticalAxis.InputValue * verticalAxis.Gain);
        verticalAxis.InputValue = 0f;
        Place();
    }

    /// <summary>Puts the camera where the axes say (also useful right after changing them).</summary>
    public void Place()
    {
        if (!follow.Exists()) return;
        float h = Mathx.Lerp(bottomHeight, topHeight, verticalAxis.Value);
        var offset = Vector3.Transform(new Vector3(0f, 0f, -radius), Mathx.Euler(0f, horizontalAxis.Value, 0f));
        Transform.Position = follow.Position + offset + new Vector3(0f, h, 0f);
        var at = lookAt.Exists() ? lookAt : follow;
        Transform.LookAt(at.Position + new Vector3(0f, lookAtHeight, 0f));
        AfterPlace?.Invoke(this);
    }
}
