using Microsoft.Xna.Framework;

// The bare MonoGame window: a cleared back buffer and nothing else. Prints the wall clock (Unix
// milliseconds) of its first presented frame and closes, so the start-up of the game can be
// compared with what MonoGame itself costs on this machine.
using var game = new BareGame();
game.Run();

internal sealed class BareGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private int _frames;

    public BareGame()
    {
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(0xF5, 0xEF, 0xE3));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (++_frames == 1)
        {
            Console.WriteLine($"first frame {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
            Exit();
        }
    }
}
