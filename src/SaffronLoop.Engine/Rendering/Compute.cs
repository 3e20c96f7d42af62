using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace SaffronLoop.Engine;

public enum ComputeBufferType
{
    Default,
    Structured,
    Raw,
}

/// <summary>
/// A GPU buffer of <see cref="Count"/> records of <see cref="Stride"/> bytes, bound as a shader storage buffer by
/// kernels and as vertex data by procedural draws. A CPU copy keeps what was last set, so it works headless too.
/// </summary>
public sealed class ComputeBuffer : IDisposable
{
    private readonly byte[] _shadow;
    private int _dirtyMin = int.MaxValue;
    private int _dirtyMax;

    public ComputeBuffer(int count, int stride, ComputeBufferType type = ComputeBufferType.Default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(stride, 1);
        if (stride % 4 != 0)
            throw new ArgumentException("The stride must be a multiple of 4 bytes.", nameof(stride));
        Count = count;
        Stride = stride;
        Type = type;
        _shadow = new byte[(long)count * stride <= int.MaxValue ? count * stride : throw new ArgumentOutOfRangeException(nameof(count))];
    }

    public int Count { get; }

    public int Stride { get; }

    public ComputeBufferType Type { get; }

    public bool IsValid { get; private set; } = true;

    internal object? GpuHandle { get; set; }

    internal IComputeDevice? Owner { get; set; }

    internal byte[] Shadow => _shadow;

    internal bool IsDirty => _dirtyMax > _dirtyMin;

    internal (int Offset, int Count) TakeDirty()
    {
        var r = (_dirtyMin, _dirtyMax - _dirtyMin);
        _dirtyMin = int.MaxValue;
        _dirtyMax = 0;
        return r;
    }

    public void SetData<T>(T[] data) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        SetData(data, 0, 0, Math.Min(data.Length, _shadow.Length / Marshal.SizeOf<T>()));
    }

    /// <summary>Copies <paramref name="count"/> elements from <paramref name="managedStart"/> to element <paramref name="bufferStart"/> (in units of T).</summary>
    public void SetData<T>(T[] data, int managedStart, int bufferStart, int count) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfReleased();
        int size = Marshal.SizeOf<T>();
        if (managedStart < 0 || count < 0 || managedStart + count > data.Length)
            throw new ArgumentOutOfRangeException(nameof(count));
        long dst = (long)bufferStart * size, bytes = (long)count * size;
        if (bufferStart < 0 || dst + bytes > _shadow.Length)
            throw new ArgumentOutOfRangeException(nameof(bufferStart), $"{bytes} bytes at {dst} do not fit the {_shadow.Length}-byte buffer.");
        MemoryMarshal.AsBytes(data.AsSpan(managedStart, count)).CopyTo(_shadow.AsSpan((int)dst));
        _dirtyMin = Math.Min(_dirtyMin, (int)dst);
        _dirtyMax = Math.Max(_dirtyMax, (int)(dst + bytes));
    }

    /// <summary>Reads the buffer back (from the GPU when kernels have written it there).</summary>
    public void GetData<T>(T[] data) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfReleased();
        Owner?.ReadBack(this);
        var src = _shadow.AsSpan(0, Math.Min(_shadow.Length, data.Length * Marshal.SizeOf<T>()));
        src.CopyTo(MemoryMarshal.AsBytes(data.AsSpan()));
    }

    public void Release()
    {
        if (!IsValid)
            return;
        IsValid = false;
        Owner?.ReleaseBuffer(this);
        GpuHandle = null;
    }

    public void Dispose() => Release();

    private void ThrowIfReleased()
    {
        if (!IsValid)
            throw new ObjectDisposedException(nameof(ComputeBuffer));
    }
}

/// <summary>
/// GLSL 430 compute kernels in one source. Each kernel is declared with a line <c>#pragma kernel NAME</c> and is a
/// function <c>void NAME()</c>; when compiling kernel NAME the source gets <c>#define KERNEL_NAME</c>, so per-kernel
/// <c>layout(local_size_x = …) in;</c> lines can sit in <c>#ifdef</c> blocks. A source with no pragma is one kernel
/// "main". Buffers bind by the name of their <c>buffer</c> block; values by uniform name.
/// </summary>
public sealed partial class ComputeShader : EngineObject
{
    private readonly List<string> _kernels = [];
    private readonly List<Dictionary<int, ComputeBuffer>> _kernelBuffers = [];
    private readonly List<Dictionary<int, Texture>> _kernelTextures = [];
    private static bool s_warned;

    private ComputeShader(string name, string source)
    {
        Name = name;
        Source = source;
        foreach (Match m in KernelPragma().Matches(source))
            _kernels.Add(m.Groups[1].Value);
        if (_kernels.Count == 0)
            _kernels.Add("main");
        foreach (var _ in _kernels)
        {
            _kernelBuffers.Add([]);
            _kernelTextures.Add([]);
        }
    }

    public string Source { get; }

    internal PropertyStore Values { get; } = new();

    internal IReadOnlyList<string> Kernels => _kernels;

    internal Dictionary<int, ComputeBuffer> BuffersOf(int kernel) => _kernelBuffers[kernel];

    internal Dictionary<int, Texture> TexturesOf(int kernel) => _kernelTextures[kernel];

    /// <summary>Backend-owned compiled programs, one per kernel.</summary>
    internal object? GpuPrograms { get; set; }

    /// <summary>Dispatches issued (also headless, where they do nothing else).</summary>
    public int DispatchCount { get; private set; }

    public static ComputeShader Create(string name, string glsl430Source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(glsl430Source);
        return new ComputeShader(name, glsl430Source);
    }

    public static ComputeShader FromResource(System.Reflection.Assembly assembly, string name, string resource)
        => Create(name, Shader.ReadResource(assembly, resource));

    public bool HasKernel(string name) => _kernels.Contains(name);

    public int FindKernel(string name)
    {
        int i = _kernels.IndexOf(name);
        if (i < 0)
            throw new ArgumentException($"Compute shader '{Name}' has no kernel '{name}'.", nameof(name));
        return i;
    }

    /// <summary>Threads per group of a kernel, from its <c>layout(local_size_x …)</c> line.</summary>
    public void GetKernelThreadGroupSizes(int kernel, out uint x, out uint y, out uint z)
    {
        CheckKernel(kernel);
        x = y = z = 1;
        string name = _kernels[kernel];
        // the layout inside this kernel's #ifdef block, else the first one in the source
        int at = Source.IndexOf("KERNEL_" + name, StringComparison.Ordinal);
        var m = at >= 0 ? LocalSize().Match(Source, at) : LocalSize().Match(Source);
        if (!m.Success)
            m = LocalSize().Match(Source);
        if (!m.Success)
            return;
        foreach (Capture c in m.Groups[1].Captures)
        {
            var kv = c.Value.Split('=');
            uint v = uint.Parse(kv[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            switch (kv[0].Trim())
            {
                case "local_size_x": x = v; break;
                case "local_size_y": y = v; break;
                case "local_size_z": z = v; break;
            }
        }
    }

    public void SetBuffer(int kernel, string name, ComputeBuffer buffer) => SetBuffer(kernel, Shader.PropertyToID(name), buffer);

    public void SetBuffer(int kernel, int nameId, ComputeBuffer buffer)
    {
        CheckKernel(kernel);
        _kernelBuffers[kernel][nameId] = buffer ?? throw new ArgumentNullException(nameof(buffer));
    }

    public void SetTexture(int kernel, string name, Texture texture) => SetTexture(kernel, Shader.PropertyToID(name), texture);

    public void SetTexture(int kernel, int nameId, Texture texture)
    {
        CheckKernel(kernel);
        _kernelTextures[kernel][nameId] = texture ?? throw new ArgumentNullException(nameof(texture));
    }

    public void SetFloat(string name, float value) => Values.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public void SetInt(string name, int value) => Values.SetFloat(Shader.PropertyToID(name), value);
    public void SetVector(string name, Vector4 value) => Values.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Values.SetMatrix(id, value);

    /// <summary>Runs the kernel on x × y × z thread groups. Without compute support it does nothing (one warning is logged).</summary>
    public void Dispatch(int kernel, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        CheckKernel(kernel);
        ArgumentOutOfRangeException.ThrowIfLessThan(threadGroupsX, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(threadGroupsY, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(threadGroupsZ, 1);
        DispatchCount++;
        var compute = Graphics.Device?.Compute;
        if (compute is null || !compute.IsSupported)
        {
            if (Graphics.Device is not null)
                WarnUnsupported();
            return;
        }
        compute.Dispatch(this, kernel, threadGroupsX, threadGroupsY, threadGroupsZ);
    }

    internal static void WarnUnsupported()
    {
        if (s_warned)
            return;
        s_warned = true;
        Debug.LogWarning("this graphics context has no GL 4.3 compute support; compute kernels and procedural draws from storage buffers are skipped.");
    }

    private void CheckKernel(int kernel)
    {
        if ((uint)kernel >= (uint)_kernels.Count)
            throw new ArgumentOutOfRangeException(nameof(kernel), $"Compute shader '{Name}' has {_kernels.Count} kernel(s).");
    }

    [GeneratedRegex(@"^[ \t]*#pragma[ \t]+kernel[ \t]+(\w+)", RegexOptions.Multiline)]
    private static partial Regex KernelPragma();

    [GeneratedRegex(@"layout\s*\(\s*(?:(local_size_[xyz]\s*=\s*\d+)\s*,?\s*)+\)\s*in\s*;")]
    private static partial Regex LocalSize();
}

/// <summary>The compute side of the GPU backend.</summary>
internal interface IComputeDevice
{
    bool IsSupported { get; }

    void Dispatch(ComputeShader shader, int kernel, int x, int y, int z);

    void ReadBack(ComputeBuffer buffer);

    void ReleaseBuffer(ComputeBuffer buffer);
}
