namespace Sombrix.DizuravIrazi.Views;

/// <summary>The general information's widgets as their view model fills them.</summary>
public interface ICommonInfoView
{
    void SetDescription(string value);

    void SetName(string value);

    void SetIsLooping(bool value);
}
