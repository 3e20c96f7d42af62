using System.Numerics;

namespace SaffronLoop.Game.SnakeObject;

public sealed partial class SnakeSegment
{
    /// <summary>One polyline point of a segment.</summary>
    public struct SnakeVertex
    {
        /// <summary>Point position in the snake object's space (world space: the snake sits at the origin).</summary>
        public Vector3 Position;

        /// <summary>Normalised (x, z) of the travel direction here; (0, 0) when that is too short to normalise.</summary>
        public Vector2 Direction;

        /// <summary>Along-body coordinate: the segment's distance offset plus the length laid out up to here.</summary>
        public float Distance;

        /// <summary>
        /// The travel direction here in 3D, normalised; (0, 0, 0) when too short to normalise. A planet's body is
        /// laid from it (its (x, z) is a sliver on the planet's sides); flat ground uses <see cref="Direction"/>.
        /// </summary>
        public Vector3 Tangent;

        public void Update(Vector3 position, Vector3 direction, float distance)
        {
            Position = position;
            var d = new Vector2(direction.X, direction.Z);
            float len = d.Length();
            Direction = len > 0.00001f ? d / len : Vector2.Zero;
            float len3 = direction.Length();
            Tangent = len3 > 0.00001f ? direction / len3 : Vector3.Zero;
            Distance = distance;
        }
    }
}
