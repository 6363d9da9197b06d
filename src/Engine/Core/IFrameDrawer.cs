namespace Engine.Core;

/// <summary>What the desktop backend plugs into the draw phase; headless runs have none.</summary>
public interface IFrameDrawer
{
    void Draw(Runtime runtime);
}
