using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

public partial class SpriteLayerInputManager
{
    /// <summary>One press, from down to up: made at the press and passed to every callback and message of it.</summary>
    public sealed class TouchEvent
    {
        /// <summary>World point of the pointer at the press.</summary>
        public Vector3 pressPosition;
        /// <summary>World point of the pointer at the latest sample.</summary>
        public Vector3 position;
        /// <summary>World movement since the previous sample.</summary>
        public Vector3 detal;
        /// <summary>Object of the collider under the pointer at the press.</summary>
        public SceneObject? pressObject;
        /// <summary>Object of the collider under the pointer at the latest move or release.</summary>
        public SceneObject? pointerOnObject;
    }
}
