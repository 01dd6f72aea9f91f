/// <summary>The channel and the content server's address.</summary>
public class ChannelConfigEntity
{
    /// <summary>The content server a fresh install talks to: plain HTTP on port 8000 of this machine.</summary>
    public const string DefaultSourceUrl = "http://127.0.0.1:8000/";

    /// <summary>The platform folder of the content root.</summary>
    public const string PlatformFolder = "Android";

    public short ChannelId = 146;

    /// <summary>Seconds; added to the time since launch by <see cref="Main.SysDataMgr.CurrServerTime"/>.</summary>
    public long ServerTime;

    public string SourceVersion = "1.0.0";
    public string SourceUrl = DefaultSourceUrl;
    public string m_RealSourceUrl = "";

    /// <summary>
    /// The prefix of every file on the content server: SourceUrl + SourceVersion + "/Android/". Fixed at first
    /// use, so later changes of the address or version do not move downloads already under way.
    /// </summary>
    public string RealSourceUrl
    {
        get
        {
            if (string.IsNullOrEmpty(m_RealSourceUrl))
                m_RealSourceUrl = SourceUrl + SourceVersion + "/" + PlatformFolder + "/";
            return m_RealSourceUrl;
        }
    }
}
