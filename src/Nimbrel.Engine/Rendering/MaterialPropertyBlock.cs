using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>What one shader property holds.</summary>
public enum ShaderPropertyKind
{
    Float = 0,
    Vector = 1,
    Matrix = 2,
    Texture = 3,
}

/// <summary>One named value of a material or an override block.</summary>
public struct ShaderPropertyValue
{
    public int Id;
    public ShaderPropertyKind Kind;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public Texture? Texture;
}

/// <summary>
/// Named shader values (floats, vectors, colours, matrices, textures). A material holds one; a renderer may carry
/// another that overrides the material's values for that renderer only. Setting a value that exists rewrites it in
/// place, so steady per-frame updates allocate nothing.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private ShaderPropertyValue[] _values = new ShaderPropertyValue[4];

    public int Count { get; private set; }

    /// <summary>Bumped on every change; renderers compare it to know when a block differs.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<ShaderPropertyValue> Values => _values.AsSpan(0, Count);

    public void SetFloat(int id, float value) => Slot(id, ShaderPropertyKind.Float).Vector = new Vector4(value, 0f, 0f, 0f);

    public void SetVector(int id, Vector4 value) => Slot(id, ShaderPropertyKind.Vector).Vector = value;

    public void SetColor(int id, Color value) => Slot(id, ShaderPropertyKind.Vector).Vector = new Vector4(value.R, value.G, value.B, value.A);

    public void SetMatrix(int id, Matrix4x4 value) => Slot(id, ShaderPropertyKind.Matrix).Matrix = value;

    public void SetTexture(int id, Texture? value) => Slot(id, ShaderPropertyKind.Texture).Texture = value;

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderProperty.ToId(name), value);

    public bool TryGet(int id, out ShaderPropertyValue value)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_values[i].Id == id)
            {
                value = _values[i];
                return true;
            }
        }

        value = default;
        return false;
    }

    public float GetFloat(int id) => TryGet(id, out var v) ? v.Vector.X : 0f;

    public Vector4 GetVector(int id) => TryGet(id, out var v) ? v.Vector : Vector4.Zero;

    public Texture? GetTexture(int id) => TryGet(id, out var v) ? v.Texture : null;

    public bool Has(int id) => TryGet(id, out _);

    public void Clear()
    {
        Array.Clear(_values, 0, Count);
        Count = 0;
        Version++;
    }

    private ref ShaderPropertyValue Slot(int id, ShaderPropertyKind kind)
    {
        Version++;
        for (var i = 0; i < Count; i++)
        {
            if (_values[i].Id == id)
            {
                _values[i].Kind = kind;
                return ref _values[i];
            }
        }

        if (Count == _values.Length)
        {
            Array.Resize(ref _values, Count * 2);
        }

        ref var slot = ref _values[Count++];
        slot.Id = id;
        slot.Kind = kind;
        return ref slot;
    }
}
