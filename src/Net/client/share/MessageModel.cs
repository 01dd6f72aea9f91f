using Newtonsoft.Json;

namespace Net.Share
{
    public class MessageModel : MessageModelBase
    {
        public MessageModel()
        {
        }

        public MessageModel(byte cmd, string? func, object?[]? pars)
        {
            this.cmd = cmd;
            this.func = func;
            if (pars == null)
                return;
            this.pars = new Parameter?[pars.Length];
            for (int i = 0; i < pars.Length; i++)
            {
                var value = pars[i];
                if (value == null)
                    continue;
                // The canonical name is what a reader resolves; it is the full name for every non-generic type.
                this.pars[i] = new Parameter(value.GetType().ToString(), JsonConvert.SerializeObject(value));
            }
        }
    }
}
