namespace Common;

/// <summary>A component that wants a word when its pooled object is handed out again.</summary>
public interface IResetable
{
    void OnReset();
}
