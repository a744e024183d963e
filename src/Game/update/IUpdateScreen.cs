namespace Game;

/// <summary>What the launch and the update flow ask of the update screen.</summary>
public interface IUpdateScreen
{
    void ShowSplash();
    bool IsSplashing();
    void RefreshView();
    void LoopShowImages();
    void SetProgress(float progress, string desc);
    void ShowMsgBox(string title, string content, string okText, Action? ok, string cancelText, Action? cancel);
    bool IsShowMsgBox();
    void ShowDownloadChoice(float wholeSize, float basicSize, Action ok);
    void ResetVersion();
    bool IsAgeReading();
}
