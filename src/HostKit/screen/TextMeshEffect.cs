using System.Numerics;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// A text effect built on the shadow: characters <see cref="StartIndex"/> … <see cref="EndIndex"/> − 1 (all of them
/// with <see cref="AllScope"/>) are spaced out by <see cref="CharacterInterval"/>, lifted on a wave
/// (<see cref="Magnitude"/> × |sin(<see cref="Speed"/> × d)|), turned about the mesh origin (a fan from
/// +<see cref="RotateAngles"/> to −<see cref="RotateAngles"/>, ten degrees per unit) and, with
/// <see cref="GradientColor"/>, coloured along <see cref="ColorGrad"/>. With <see cref="Ouline"/> the result gets
/// shadow copies in the effect colour: one at the effect distance with <see cref="SingleOritied"/>, otherwise eight
/// around the characters (every combination of −1, 0, +1 times the distance but the centre).
/// </summary>
public sealed class TextMeshEffect : UIShadow
{
    private float _magnitude;
    private float _speed;
    private float _characterInterval;
    private float _rotateAngles;
    private int _startIndex;
    private int _endIndex;
    private int _multiVerticsCount = 1;
    private bool _allScope = true;
    private bool _ouline = true;
    private bool _singleOritied = true;
    private bool _gradientColor;
    private ColorGradient _colorGrad = new();

    public float Magnitude { get => _magnitude; set { _magnitude = value; MarkGraphicChanged(); } }

    public float Speed { get => _speed; set { _speed = value; MarkGraphicChanged(); } }

    public float CharacterInterval { get => _characterInterval; set { _characterInterval = value; MarkGraphicChanged(); } }

    public float RotateAngles { get => _rotateAngles; set { _rotateAngles = value; MarkGraphicChanged(); } }

    /// <summary>First character the effect moves (set to 0 when <see cref="AllScope"/>).</summary>
    public int StartIndex { get => _startIndex; set { _startIndex = value; MarkGraphicChanged(); } }

    /// <summary>One past the last character the effect moves (set to the character count when <see cref="AllScope"/>).</summary>
    public int EndIndex { get => _endIndex; set { _endIndex = value; MarkGraphicChanged(); } }

    /// <summary>How many copies of the stream to make room for in advance (a capacity hint).</summary>
    public int MultiVerticsCount { get => _multiVerticsCount; set { _multiVerticsCount = value; MarkGraphicChanged(); } }

    public bool AllScope { get => _allScope; set { _allScope = value; MarkGraphicChanged(); } }

    public bool Ouline { get => _ouline; set { _ouline = value; MarkGraphicChanged(); } }

    public bool SingleOritied { get => _singleOritied; set { _singleOritied = value; MarkGraphicChanged(); } }

    public bool GradientColor { get => _gradientColor; set { _gradientColor = value; MarkGraphicChanged(); } }

    public ColorGradient ColorGrad { get => _colorGrad; set { _colorGrad = value ?? new ColorGradient(); MarkGraphicChanged(); } }

    public override void ModifyVertices(List<TextVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var characters = vertices.Count / 6;
        if (_allScope)
        {
            _startIndex = 0;
            _endIndex = characters;
        }
        // Authored ranges may run past the text (a shorter text set later): only existing characters move.
        var start = Math.Clamp(_startIndex, 0, characters);
        var end = Math.Clamp(_endIndex, start, characters);
        var total = _endIndex - _startIndex;
        for (var index = start; index < end; index++)
        {
            var d = index - _startIndex;
            var angle = total <= 1 ? 0f : _rotateAngles - 2f * _rotateAngles / total * (d + 1);
            var move = new Vector3(_characterInterval * d, _magnitude * MathF.Abs(MathF.Sin(_speed * d)), 0);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * 10f * MathF.PI / 180f);
            var color = _gradientColor ? _colorGrad.Evaluate(total > 0 ? (float)d / total : 0f) : default;
            for (var k = index * 6; k < index * 6 + 6; k++)
            {
                var v = vertices[k];
                v.Position = Vector3.Transform(v.Position + move, turn);
                if (_gradientColor) v.Color = color;
                vertices[k] = v;
            }
        }

        if (!IsActiveAndEnabled || !_ouline) return;
        var original = vertices.Count;
        if (original == 0) return;
        var room = (long)Math.Max(1, _multiVerticsCount) * original;
        if (room > vertices.Capacity && room <= int.MaxValue / 16) vertices.Capacity = (int)room;
        var distance = EffectDistance;
        if (_singleOritied)
        {
            AppendShadowCopy(vertices, 0, original, distance);
            MoveCopiesToFront(vertices, original, 1);
            return;
        }
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                if (dx == 0 && dy == 0) continue;
                AppendShadowCopy(vertices, 0, original, new Vector2(dx * distance.X, dy * distance.Y));
            }
        }
        MoveCopiesToFront(vertices, original, 8);
    }
}
