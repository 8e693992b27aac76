namespace Framework.Pool;

public partial class SceneObjectClonePoolManager
{
    /// <summary>A component that gives its object back to a clone pool; destroying it recycles it.</summary>
    public abstract class PoolableBehaviour : Tessaro.Engine.Behaviour
    {
        public abstract void Recycle();

        protected internal override void OnDestroy() => Recycle();
    }
}
