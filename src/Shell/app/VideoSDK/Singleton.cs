using Orvix;

namespace VideoSDK;

/// <summary>Base of the room components: the one created last is the one <see cref="single"/> points to.</summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    public static T? single;

    protected Singleton()
    {
        single = (T)this;
    }
}
