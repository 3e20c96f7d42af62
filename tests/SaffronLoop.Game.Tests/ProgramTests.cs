using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests;

public class ProgramTests
{
    [Fact]
    public void WithoutASceneOptionTheGameStartsInTheSnakePlayground()
    {
        string dir = Path.Combine(Path.GetTempPath(), "saffron-program-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "2", "--data-dir", dir]));
            string log = File.ReadAllText(Path.Combine(dir, SaffronLoop.Engine.FileLog.FileName));
            Assert.Contains($"starting in scene '{SnakePlaygroundScene.Name}'", log);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }
}
