/*
 * Checks that a GPU device installed from the test's thread serves that thread and no other. The
 * test installs a fake device, renders and reads back through a headless runtime, then repeats
 * both from a second thread with a runtime of its own. The fake records the last camera and counts
 * renders, so a call leaking across threads would show in the count. The device must be removed at
 * the end, as it is shared state.
 */
namespace SaffronLoop.Engine.Tests.Rendering;

/// <summary>
/// The GPU belongs to the thread whose context it is: a runtime working on another thread (a scene built in the
/// background) sees no GPU and runs as if headless. Sets the process's device, so it runs alone.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class DeviceThreadTests
{
    [Fact]
    public void OnlyTheDevicesThreadDrawsAndReadsBack()
    {
        var device = new FakeDevice();
        using var host = new HeadlessHost();
        var target = new RenderTexture(4, 2);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = target;
        var into = new Texture2D(4, 2, mipChain: false);
        Graphics.Device = device;
        try
        {
            Assert.True(Graphics.IsAvailable);
            Assert.True(camera.Render());
            Assert.Same(camera, device.Rendered);
            // Taken before the read, so the rise checked below can only come from ReadPixels
            // writing into the texture.
            int version = into.ContentVersion;
            Assert.True(target.ReadPixels(into));
            // (3, 1) is the far corner of the 4×2 texture, so the copy must have reached the last
            // of the fake's eight pixels.
            Assert.Equal(Color.FromBytes(1, 2, 3, 4), into.GetPixel(3, 1));
            Assert.True(into.ContentVersion > version);

            // Both start true, so the False asserts hold only if the thread ran and stored its own
            // answers.
            bool elsewhereAvailable = true, elsewhereRendered = true;
            var other = new Thread(() =>
            {
                using var background = new HeadlessHost();
                var c = new GameObject("Camera").AddComponent<Camera>();
                c.TargetTexture = new RenderTexture(4, 2);
                elsewhereAvailable = Graphics.IsAvailable;
                // The read is tried only when the render returned false, so one false result means
                // both were refused.
                elsewhereRendered = c.Render() || c.TargetTexture.ReadPixels(new Texture2D(4, 2, mipChain: false));
                RenderTexture.Active = c.TargetTexture;
            });
            other.Start();
            other.Join();
            Assert.False(elsewhereAvailable);
            Assert.False(elsewhereRendered);
            // Still the one render from this thread: the background camera never reached the fake.
            Assert.Equal(1, device.Renders);
            // the other thread's target is its own: this thread's stays the screen
            Assert.Null(RenderTexture.Active);
        }
        finally
        {
            // Runs on a failed assert too, since a fake left here would make later tests believe
            // they have a GPU. The host is disposed after this.
            Graphics.Device = null;
        }
    }

    private sealed class FakeDevice : IGraphicsDevice
    {
        public Camera? Rendered;
        public int Renders;

        public bool SupportsCompute => false;

        public string VersionText => "fake";

        public IComputeDevice? Compute => null;

        public IGpuTimerDevice? Timers => null;

        public object Create(Mesh mesh) => new();

        public void UpdateVertices(object handle, Mesh mesh, int stream, int byteOffset, int byteCount)
        {
        }

        public void UpdateIndices(object handle, Mesh mesh, int byteOffset, int byteCount)
        {
        }

        public void Release(object handle)
        {
        }

        public void SetRenderTarget(RenderTexture? target)
        {
        }

        public void EnsureRenderTexture(RenderTexture texture)
        {
        }

        public void Clear(bool depth, bool color, Color background)
        {
        }

        public bool Render(Camera camera)
        {
            Rendered = camera;
            Renders++;
            return true;
        }

        /// <summary>
        /// Fills each pixel with the distinct bytes 1, 2, 3, 4, so swapped channels would fail the
        /// colour check.
        /// </summary>
        public bool ReadPixels(RenderTexture texture, byte[] rgba)
        {
            for (int i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = 1;
                rgba[i + 1] = 2;
                rgba[i + 2] = 3;
                rgba[i + 3] = 4;
            }
            return true;
        }

        public void ReleaseCopies(RenderRegistry registry)
        {
        }
    }
}
