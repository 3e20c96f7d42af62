namespace SaffronLoop.Engine.Tests.Platform;

public class NativeBridgeTests
{
    [Fact]
    public void TheDesktopBridgeAnswersItsFeaturesAndRefusesWhatItDoesNotHave()
    {
        var bridge = new DesktopNativeBridge();
        using (INativeObject player = bridge.PlayerClass())
        using (INativeObject activity = player.GetStaticObject("currentActivity"))
        using (INativeObject context = activity.CallObject("getApplicationContext"))
        using (INativeObject packages = context.CallObject("getPackageManager"))
        {
            Assert.True(packages.CallBool("hasSystemFeature", DesktopNativeBridge.PcFeature));
            Assert.False(packages.CallBool("hasSystemFeature", "android.software.leanback"));
            Assert.Equal(4, bridge.OpenHandles);

            // what a desktop does not offer is refused, never answered with a made-up value
            Assert.Throws<NotSupportedException>(() => player.GetStaticObject("currentContext"));
            Assert.Throws<NotSupportedException>(() => packages.CallObject("getApplicationContext"));
            Assert.Throws<NotSupportedException>(() => context.CallBool("hasSystemFeature", DesktopNativeBridge.PcFeature));
        }
        Assert.Equal(0, bridge.OpenHandles);

        // a released handle answers nothing, and releasing twice counts once
        INativeObject released = bridge.PlayerClass();
        released.Dispose();
        released.Dispose();
        Assert.Equal(0, bridge.OpenHandles);
        Assert.Throws<ObjectDisposedException>(() => released.GetStaticObject("currentActivity"));
    }
}
