using QuilWin;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>An element class and its model with events, for registration and handler checks.</summary>
public sealed class QsButton : QLWElement
{
}

public sealed class QsButtonModel : QLWContainerModel
{
}

public sealed class QsOtherElement : QLWElement
{
}
