namespace VexilGame;

/// <summary>A form over the main pages that counts as a secondary form only while one of its own panels is open (the offers form).</summary>
public interface ISubPanelForm
{
    bool IsOpenPanel();
}
