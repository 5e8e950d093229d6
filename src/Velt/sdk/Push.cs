namespace Velt;

/// <summary>The push facade: forwards to veltcore's push service. Scripts can reach it but not call it.</summary>
public class Push
{
    public void Prepare() => ServiceCall.Run(VeltcorePush.CPushPrepare, "Push.Prepare");

    public void SetOtherInfo(string key, string value)
    {
        VeltcorePush.CPushSetOtherInfo(key, value);
        ServiceCall.Check("Push.SetOtherInfo");
    }

    public void CallFuntionBegin() => ServiceCall.Run(VeltcorePush.CPushCallFuntionBegin, "Push.CallFuntionBegin");

    public void AddFunctionParam(string key, string value)
    {
        VeltcorePush.CPushAddFunctionParam(key, value);
        ServiceCall.Check("Push.AddFunctionParam");
    }

    public void CallFunction(string name)
    {
        VeltcorePush.CPushCallFunction(name);
        ServiceCall.Check("Push.CallFunction");
    }

    public void CallFunctionEnd() => ServiceCall.Run(VeltcorePush.CPushCallFunctionEnd, "Push.CallFunctionEnd");

    public void CancelPush(string key)
    {
        VeltcorePush.CPushCancelPush(key);
        ServiceCall.Check("Push.CancelPush");
    }

    /// <summary>A local notification <paramref name="time"/> seconds from now (decimal text) under <paramref name="key"/>.</summary>
    public void LocalPush(string key, string content, string time, int repeatUnit)
    {
        VeltcorePush.CPushLocalPush(key, content, time, repeatUnit);
        ServiceCall.Check("Push.LocalPush");
    }

    /// <summary>Does nothing: the service takes no alias.</summary>
    public void SetAlias(string alias)
    {
    }
}
