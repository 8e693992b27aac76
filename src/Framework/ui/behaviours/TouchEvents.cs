using System.Numerics;
using Tessaro.Engine;

// The touch events keep the namespace of the touch front that raises them, so game code that names them
// is unchanged; they live here because the window system's behaviours subscribe to them too.
namespace Framework.Core;

/// <summary>A finger went down on (began) or was lifted from (ended) the screen over <paramref name="clickedSceneObject"/>.</summary>
public delegate void OnClickEvent(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos);

/// <summary>A finger moved by <paramref name="translation"/> since its previous move event; the result is not used.</summary>
public delegate bool OnSlideEvent(Vector3 translation, Vector3 touchPosition, Vector3 startPos, RaycastHit hit);

/// <summary>The per-finger form of <see cref="OnClickEvent"/>.</summary>
public delegate void OnMultiTouchClickEvent(int index, SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos);

/// <summary>The per-finger form of <see cref="OnSlideEvent"/>; the translation is that finger's own movement of the frame.</summary>
public delegate bool OnMultiTouchSlideEvent(int index, Vector3 translation, Vector3 touchPosition, Vector3 startPos, RaycastHit hit);
