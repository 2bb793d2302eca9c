namespace TugBeat.Engine.Raylib;

/// <summary>
/// A check panel for the desktop backend: every press of <see cref="key"/> (or a bound button calling
/// <see cref="Flip"/>) swaps the lamp's colour and counts on the counter, in the very frame the input is read.
/// The window tests and a player checking a keyboard or pad use it through a scene of their own. At quit the count
/// is saved as "InputTester.&lt;object name&gt;" (with the application's pauses and resumes beside it), so a test can
/// see that closing the window ran the quit hooks and that focus changes reached the game.
/// </summary>
public sealed class InputTester : Component
{
    public Key key = Key.S;
    public Image? lamp;
    public Text? counter;
    public Color offColor = new(0.4f, 0.4f, 0.4f, 1f);
    public Color onColor = new(1f, 0f, 1f, 1f);

    private bool on;
    private int count;
    private int pauses;
    private int resumes;

    public int Count => count;

    public void Flip()
    {
        on = !on;
        count++;
        if (lamp != null)
        {
            lamp.color = on ? onColor : offColor;
        }

        if (counter != null)
        {
            counter.text = "Presses: " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected internal override void OnStart()
    {
        if (lamp != null)
        {
            lamp.color = offColor;
        }

        var world = World;
        var name = "InputTester." + SceneObject.Name;
        world.OnPause(p => (p ? ref pauses : ref resumes)++);
        world.OnQuit(() =>
        {
            world.Preferences.SetInt(name, count);
            world.Preferences.SetInt(name + ".Pauses", pauses);
            world.Preferences.SetInt(name + ".Resumes", resumes);
        });
    }

    protected internal override void Tick()
    {
        if (World.Input.IsKeyDown(key))
        {
            Flip();
        }
    }
}
