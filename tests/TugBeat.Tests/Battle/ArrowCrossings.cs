using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>
/// Each arrow's crossing of its lane's origin, on the music's clock, between the two frames around it: where an arrow
/// really meets its target, and the lane it crossed in (its index in the lanes given).
/// </summary>
public sealed class ArrowCrossings(IReadOnlyList<SceneObject> lanes)
{
    private readonly Dictionary<SceneObject, (float Y, double T)> last = [];

    public List<double> Times { get; } = [];

    public List<int> Lanes { get; } = [];

    /// <summary>Looks at every arrow after a frame, with the music at <paramref name="now"/> seconds.</summary>
    public void Note(double now)
    {
        for (var l = 0; l < lanes.Count; l++)
        {
            var lane = lanes[l];
            for (var i = 0; i < lane.ChildCount; i++)
            {
                var arrow = lane.GetChild(i);
                var y = arrow.LocalPosition.Y;
                if (last.TryGetValue(arrow, out var before) && before.Y < 0 && y >= 0)
                {
                    Times.Add(before.T + ((now - before.T) * -before.Y / (y - before.Y)));
                    Lanes.Add(l);
                }

                last[arrow] = (y, now);
            }
        }
    }
}
